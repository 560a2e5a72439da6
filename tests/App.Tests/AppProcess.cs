/*
 * Starts StickyBlob.dll under the dotnet host, waits for it with a time limit, and hands back its
 * exit code and both output streams. Tests that need altered content first make a Copy, change
 * files below its content folder, and call Copy.Run, which passes that folder to the shared Run
 * method. Disposing the Copy deletes the folder, so the child must have ended by then.
 */
using System.Diagnostics;

namespace StickyBlob.App.Tests;

/// <summary>Runs the built game as a child process, so a window and its native state stay out of the test process.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutMs = 120_000, string? appDirectory = null)
    {
        var app = Path.Combine(appDirectory ?? AppContext.BaseDirectory, "StickyBlob.dll");
        // An unset or empty DOTNET_HOST_PATH falls back to the dotnet found on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(app);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        // The dictionary starts with this process's variables, so the callback only needs to add,
        // change or remove entries.
        environment?.Invoke(info.Environment);
        using var process = Process.Start(info)!;
        // Both streams are read while the child runs. If reading waited for the exit, a child that
        // filled a pipe's buffer would block and never finish.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            // Kills child processes too, so that none outlives the timed-out test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"StickyBlob {string.Join(' ', args)} did not finish in {timeoutMs} ms");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>A copy of the built game in a folder of its own, so a test can damage its content.</summary>
    public sealed class Copy : IDisposable
    {
        public Copy()
        {
            Directory = System.IO.Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "app-copy-" + Guid.NewGuid().ToString("N"))).FullName;
            var from = AppContext.BaseDirectory;
            foreach (var file in System.IO.Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(from, file);
                // The test matches the start of the relative path, so the Replays folder is left
                // out, and so would be a top-level file whose name begins that way.
                if (relative.StartsWith("Replays", StringComparison.Ordinal))
                {
                    continue;
                }
                var target = Path.Combine(Directory, relative);
                System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public string Directory { get; }

        public string Content(string relative) => Path.Combine(Directory, "content", relative);

        public Result Run(params string[] args) => AppProcess.Run(args, appDirectory: Directory);

        public void Dispose() => System.IO.Directory.Delete(Directory, recursive: true);
    }
}
