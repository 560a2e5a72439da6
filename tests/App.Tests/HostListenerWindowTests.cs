/*
 * Runs one RaylibHost for four frames with a throwing listener on WindowOpened and another on
 * BeforeFrame, each followed by a counting one. The counts, the exit code and the captured log
 * then show that the failures stayed contained.
 */
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Hosting;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Raylib;

namespace StickyBlob.App.Tests;

/// <summary>The window host's own events and frame hook reach every listener though one throws, and the run goes on.</summary>
[Collection(WindowCollection.Name)]
public class HostListenerWindowTests
{
    [DisplayFact]
    public void A_throwing_window_listener_or_frame_hook_does_not_end_the_run()
    {
        using var log = Log.Capture();
        var world = new World();
        var host = new RaylibHost(new RaylibHostOptions { TargetFps = 0, PauseWhenInactive = false });
        var opened = 0;
        var hooked = 0;
        host.WindowOpened += (_, _) => throw new InvalidOperationException("open listener broke");
        // Counts only when the event hands over the very world being run.
        host.WindowOpened += (_, w) => opened += ReferenceEquals(w, world) ? 1 : 0;
        var options = new HostOptions { MaxFrames = 4 };
        options.BeforeFrame += () => throw new InvalidOperationException("hook broke");
        // Added after the throwing hook on purpose: a plain multicast call would stop at the
        // exception and never get here.
        options.BeforeFrame += () => hooked++;

        Assert.Equal(0, host.Run(world, options));

        Assert.Equal(1, opened);
        Assert.Equal(4, hooked);
        Assert.Equal(4, host.FramesDrawn);
        Assert.True(log.Contains("open listener broke", LogLevel.Error));
    }
}
