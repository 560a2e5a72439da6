/*
 * Compares BlobScene fingerprints from two fresh worlds in this process and from one run in a
 * child process. The child loads this same test assembly, is told by BlobScene.Command what to
 * run, and prints its fingerprint as the text that is compared.
 */
using System.Diagnostics;

namespace StickyBlob.Engine.Tests.Physics;

public class DeterminismTests
{
    private const int Frames = 240;

    [Fact]
    public void The_same_scene_and_inputs_give_bit_identical_poses_in_fresh_worlds_and_in_another_process()
    {
        var first = BlobScene.Fingerprint(Frames);
        var second = BlobScene.Fingerprint(Frames);
        Assert.Equal(first, second);
        // One frame less must change the fingerprint; a hash that ignored the motion would pass
        // the equality checks.
        Assert.NotEqual(first, BlobScene.Fingerprint(Frames - 1));

        Assert.Equal(first.ToString("x16", System.Globalization.CultureInfo.InvariantCulture), RunChild());
    }

    private static string RunChild()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", typeof(TestEntryPoint).Assembly.Location, BlobScene.Command, Frames.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }
        using var child = Process.Start(start)!;
        // Both pipes are drained before waiting, because a child that fills an unread pipe blocks
        // and would run into the timeout.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(60_000), "the child process finished");
        Assert.True(child.ExitCode == 0, errors.Result);
        return output.Result.Trim();
    }
}
