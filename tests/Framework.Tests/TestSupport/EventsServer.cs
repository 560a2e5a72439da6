using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Korvel.Core.Modules.Tests.TestSupport;

/// <summary>
/// An events endpoint on 127.0.0.1 whose behaviour the test switches: answer with a status, or take the request
/// and hold the answer back (slow). A batch counts as received when the server has read it and means to answer
/// 2xx, even if the client gave up before the answer came, as a real service would have stored it.
/// The port is fixed at construction; until <see cref="Listen"/> nothing answers there (the service is down).
/// </summary>
public sealed class EventsServer : IDisposable
{
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<JObject> _received = new();
    private TcpListener? _listener;
    private int _status = 200;
    private TimeSpan _delay = TimeSpan.Zero;

    public EventsServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}";

    public int Requests { get; private set; }

    /// <summary>Requests answered (or about to be answered) with each status.</summary>
    public Dictionary<int, int> Answers { get; } = new();

    public List<string> Paths { get; } = new();

    public List<string> Bodies { get; } = new();

    /// <summary>Every event of every received batch, duplicates included, in arrival order.</summary>
    public IReadOnlyList<JObject> Received
    {
        get { lock (_gate) { return _received.ToArray(); } }
    }

    /// <summary>Received events with repeats of an "insert_id" left out, as the service keeps them.</summary>
    public IReadOnlyList<JObject> Unique
    {
        get
        {
            var seen = new HashSet<string>();
            return Received.Where(e => seen.Add((string)e["insert_id"]!)).ToArray();
        }
    }

    public void Answer(int status, TimeSpan? delay = null)
    {
        lock (_gate)
        {
            _status = status;
            _delay = delay ?? TimeSpan.Zero;
        }
    }

    public void Listen()
    {
        _listener = new TcpListener(IPAddress.Loopback, Port);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int AnswersOf(int status)
    {
        lock (_gate) { return Answers.GetValueOrDefault(status); }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener!.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[8192];
            int headerEnd;
            while ((headerEnd = IndexOfHeaderEnd(buffer)) < 0)
            {
                var n = await stream.ReadAsync(chunk, _stop.Token);
                if (n == 0)
                {
                    return;
                }
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
            var length = 0;
            foreach (var line in head.Split("\r\n"))
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                {
                    length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            while (buffer.Count < headerEnd + 4 + length)
            {
                var n = await stream.ReadAsync(chunk, _stop.Token);
                if (n == 0)
                {
                    return;
                }
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var body = Encoding.UTF8.GetString(buffer.GetRange(headerEnd + 4, length).ToArray());
            int status;
            TimeSpan delay;
            lock (_gate)
            {
                status = _status;
                delay = _delay;
                Requests++;
                Answers[status] = Answers.GetValueOrDefault(status) + 1;
                Paths.Add(head.Split(' ')[1]);
                Bodies.Add(body);
                if (status is >= 200 and < 300)
                {
                    foreach (var e in (JArray)JObject.Parse(body)["events"]!)
                    {
                        _received.Add((JObject)e);
                    }
                }
            }
            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay, _stop.Token);
            }
            var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{{}}");
            await stream.WriteAsync(answer, _stop.Token);
        }
        catch (Exception)
        {
            // The client went away (time-out or a killed process): nothing more to do.
        }
    }

    private static int IndexOfHeaderEnd(List<byte> buffer)
    {
        for (var i = 0; i + 3 < buffer.Count; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
            {
                return i;
            }
        }
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener?.Stop();
    }
}
