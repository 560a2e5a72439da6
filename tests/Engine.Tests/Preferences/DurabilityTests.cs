/*
 * Runs one preferences save in a child process under strace and reads the recorded system calls to
 * see whether the folder is flushed after the new file is renamed into place. The order in the
 * trace is what counts: first the rename is found, then the lines after it are searched for the
 * folder being opened and that descriptor being synced. Where strace is missing, the test is
 * skipped.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Tests.TestSupport;

namespace StickyBlob.Engine.Tests.Preferences;

/// <summary>A save reported done survives a power loss: the file's data and the folder's rename are both on the disk.</summary>
public sealed class DurabilityTests
{
    /// <summary>
    /// Gives the first of the two paths that exists, or null, which the attribute below turns into
    /// a skip.
    /// </summary>
    private static string? Strace() =>
        new[] { "/usr/bin/strace", "/bin/strace" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Works as a Fact, except that xUnit does not run a test whose Skip text is set.
    /// </summary>
    public sealed class StraceFactAttribute : FactAttribute
    {
        public StraceFactAttribute()
        {
            if (Strace() is null)
            {
                Skip = "strace is not installed (apt-get install strace)";
            }
        }
    }

    [StraceFact]
    public void A_save_flushes_the_folder_after_the_rename_that_replaces_the_file()
    {
        using var dir = new TempDirectory();
        var data = Directory.CreateDirectory(Path.Combine(dir.Path, "data")).FullName;
        // The trace lies beside the data folder, not in it, so the store finds only its own files
        // there.
        var trace = Path.Combine(dir.Path, "trace.txt");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(Strace()!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The -f option makes strace follow threads and child processes too, since a .NET program
        // may save on a thread other than its first. The filter limits the trace to the opening,
        // renaming and flushing calls.
        foreach (var arg in new[] { "-f", "-e", "trace=openat,open,rename,renameat,renameat2,fsync,fdatasync", "-o", trace,
                     string.IsNullOrEmpty(host) ? "dotnet" : host, "exec", typeof(TestEntryPoint).Assembly.Location,
                     PreferencesWriterChild.Command, data, "1", "once" })
        {
            start.ArgumentList.Add(arg);
        }
        using (var child = Process.Start(start)!)
        {
            child.StandardOutput.ReadToEnd();
            child.StandardError.ReadToEnd();
            Assert.True(child.WaitForExit(60_000));
            Assert.Equal(0, child.ExitCode);
        }
        // Shows that the save really happened, so that the trace below describes a finished one.
        Assert.Equal(PreferencesWriterChild.Value(1), PreferencesStore.Open(data).GetString(PreferencesWriterChild.Key(0)));

        // After the rename onto prefs.json, some descriptor opened on the folder itself is flushed.
        var lines = File.ReadAllLines(trace);
        // The closing quote is part of the search, so a path that merely begins with the same file
        // name does not match.
        var rename = Array.FindIndex(lines, l => l.Contains("rename", StringComparison.Ordinal) && l.Contains(Path.Combine(data, PreferencesStore.DefaultFileName) + "\"", StringComparison.Ordinal));
        Assert.True(rename >= 0, "no rename onto prefs.json in the trace");
        var folderFds = new HashSet<string>();
        var flushed = false;
        // Starts after the rename, because a flush made before it says nothing about whether the
        // rename has reached the disk.
        foreach (var line in lines.Skip(rename + 1))
        {
            // The quote directly after the path selects the folder itself and not a file in it. A
            // line ending in "= 57" adds 57 to the set, while a failed open ending in "= -1" does
            // not match.
            if (Regex.Match(line, "open(?:at)?\\(.*\"" + Regex.Escape(data) + "\", [^)]*\\)\\s+= (\\d+)") is { Success: true } open)
            {
                folderFds.Add(open.Groups[1].Value);
            }
            // Only a successful sync, one that returned 0, on a descriptor collected above counts;
            // flushing some other file is not enough.
            if (Regex.Match(line, "f(?:data)?sync\\((\\d+)\\)\\s+= 0") is { Success: true } sync && folderFds.Contains(sync.Groups[1].Value))
            {
                flushed = true;
            }
        }
        Assert.True(flushed, "the folder was not flushed after the rename");
    }
}
