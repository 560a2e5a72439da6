using System.Diagnostics;
using System.Globalization;

namespace StickyBlob.App.Tests.Sound;

/// <summary>
/// A PulseAudio server reached with its own command-line clients: a private null sink per test, so nothing else that
/// plays on the machine is heard, and a recording of that sink's monitor.
/// </summary>
internal static class SoundServer
{
    public const int SampleRate = 44100;

    private static readonly Lazy<string?> Missing = new(FindMissing);

    /// <summary>
    /// The server to use: the one CI started for these tests (named in STICKYBLOB_TEST_PULSE_SERVER, so that other
    /// tests keep a quiet sound device), else whatever the session's own environment reaches.
    /// </summary>
    public static string? Address => Environment.GetEnvironmentVariable("STICKYBLOB_TEST_PULSE_SERVER") is { Length: > 0 } server ? server : null;

    /// <summary>Points a client of the server (pactl, parec, the game) at it.</summary>
    public static void Configure(IDictionary<string, string?> environment)
    {
        if (Address is { } server)
        {
            environment["PULSE_SERVER"] = server;
        }
    }

    /// <summary>Why sound cannot be recorded here, or none when it can.</summary>
    public static string? MissingReason => Missing.Value;

    private static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "sound recording needs PulseAudio on Linux";
        }
        foreach (var tool in new[] { "pactl", "parec" })
        {
            if (Run(tool, ["--version"]) is null)
            {
                return $"no sound server: '{tool}' is not installed (Debian package pulseaudio-utils)";
            }
        }
        return Run("pactl", ["info"]) is null
            ? "no sound server: 'pactl info' reaches no PulseAudio server (.ci/run starts one with a null sink)"
            : null;
    }

    /// <summary>Loads a null sink of its own; unloaded on dispose.</summary>
    public static Sink CreateSink()
    {
        var name = "stickyblob_test_" + Guid.NewGuid().ToString("N")[..12];
        var module = Run("pactl", ["load-module", "module-null-sink", $"sink_name={name}", $"rate={SampleRate}", "channels=1"])
            ?? throw new InvalidOperationException("pactl could not load a null sink");
        return new Sink(name, module.Trim());
    }

    /// <summary>Runs a client to its end; its output, or none when it failed or could not start.</summary>
    internal static string? Run(string tool, IEnumerable<string> args, int timeoutMs = 5000)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }
            Configure(info.Environment);
            using var process = Process.Start(info)!;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeoutMs))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            return process.ExitCode == 0 ? output.GetAwaiter().GetResult() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public sealed class Sink(string name, string module) : IDisposable
    {
        public string Name { get; } = name;

        /// <summary>Starts recording the sink's monitor.</summary>
        public Recorder Record() => new(Name + ".monitor");

        public void Dispose() => Run("pactl", ["unload-module", module]);
    }

    /// <summary>
    /// Records mono 16-bit samples and notes, for every read, the monotonic clock and how many samples had arrived,
    /// so each sample can be given the clock time it was captured at (to within the recorder's latency).
    /// </summary>
    public sealed class Recorder : IDisposable
    {
        private readonly Process _process;
        private readonly Thread _reader;
        private readonly List<short> _samples = new();
        private readonly object _gate = new();
        private double _firstSampleClock = double.MaxValue;

        public Recorder(string source)
        {
            var info = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-d", source, "--raw", "--format=s16le", $"--rate={SampleRate}", "--channels=1", "--latency-msec=5" })
            {
                info.ArgumentList.Add(a);
            }
            Configure(info.Environment);
            _process = Process.Start(info)!;
            _ = _process.StandardError.ReadToEndAsync();
            _reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
            _reader.Start();
        }

        /// <summary>Waits until samples flow (the stream has started), at most a few seconds.</summary>
        public void WaitUntilRecording()
        {
            var until = Clock.Now + 5;
            while (Count == 0 && Clock.Now < until)
            {
                Thread.Sleep(10);
            }
            Assert.True(Count > 0, "parec delivered no samples");
        }

        public int Count
        {
            get
            {
                lock (_gate)
                {
                    return _samples.Count;
                }
            }
        }

        /// <summary>Stops recording and returns what was heard.</summary>
        public Recording Stop()
        {
            // Let the last sounds reach the monitor before the stream ends.
            Thread.Sleep(300);
            if (!_process.HasExited)
            {
                _process.Kill();
            }
            _reader.Join(5000);
            lock (_gate)
            {
                var samples = new float[_samples.Count];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = _samples[i] / 32768f;
                }
                return new Recording(samples, SampleRate, _firstSampleClock);
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }
            _process.Dispose();
        }

        /// <summary>A read that ends the recording, instead of the test process, when the stream goes away.</summary>
        private static int ReadSome(Stream stream, byte[] buffer)
        {
            try
            {
                return stream.Read(buffer, 0, buffer.Length);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                return 0;
            }
        }

        private void Read()
        {
            var stream = _process.StandardOutput.BaseStream;
            var buffer = new byte[2048];
            var pending = -1;
            int n;
            while ((n = ReadSome(stream, buffer)) > 0)
            {
                var now = Clock.Now;
                lock (_gate)
                {
                    for (var i = 0; i < n; i++)
                    {
                        if (pending < 0)
                        {
                            pending = buffer[i];
                        }
                        else
                        {
                            _samples.Add((short)(pending | (buffer[i] << 8)));
                            pending = -1;
                        }
                    }
                    // A sample cannot have been captured after it was read: the earliest such bound is the best one.
                    _firstSampleClock = Math.Min(_firstSampleClock, now - (double)_samples.Count / SampleRate);
                }
            }
        }
    }
}

/// <summary>The machine's monotonic clock in seconds, the same in every process (the game's sound log uses it).</summary>
internal static class Clock
{
    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public static string Format(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture);
}
