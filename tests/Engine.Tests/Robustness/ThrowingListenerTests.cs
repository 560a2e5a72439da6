/*
 * Covers finger events, world frame events and the headless host's frame hook. The tests add a
 * listener that throws before one that records, so the second is heard only if each call is
 * guarded separately. One further test checks that raising frame events to several listeners costs
 * no memory per frame.
 */
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Hosting;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Logging;
using static StickyBlob.Engine.Tests.Input.TouchServiceTests;

namespace StickyBlob.Engine.Tests.Robustness;

/// <summary>An event raised to several listeners reaches each of them though an earlier one throws, and the run goes on.</summary>
public class ThrowingListenerTests
{
    [Theory]
    [InlineData("down")]
    [InlineData("update")]
    [InlineData("up")]
    public void A_throwing_finger_listener_does_not_silence_the_next_one(string phase)
    {
        using var log = Log.Capture();
        var world = new World();
        // The scripted finger goes down in frame 1 and lifts in frame 2.
        var source = new ScriptSource().At(1, 0, TouchPhase.Down, 10, 10).At(2, 0, TouchPhase.Up, 10, 10);
        var touch = TouchService.Install(world, source);
        var heard = new List<long>();
        Subscribe(touch, phase, _ => throw new InvalidOperationException("first listener broke"));
        Subscribe(touch, phase, _ => heard.Add(world.Time.FrameCount));

        world.Frame(1 / 60.0);
        world.Frame(1 / 60.0);

        // The update listener hears frame 1, together with the touch down, but not frame 2, where
        // the finger lifts.
        Assert.Equal(phase == "up" ? new long[] { 2 } : new long[] { 1 }, heard);
        Assert.True(log.Contains("first listener broke", LogLevel.Error));
    }

    [Fact]
    public void A_throwing_frame_listener_does_not_stop_the_next_one_or_the_frame()
    {
        using var log = Log.Capture();
        var world = new World();
        var heard = new List<string>();
        world.FrameStarted += _ => throw new InvalidOperationException("start listener broke");
        world.FrameStarted += w => heard.Add("started " + w.Time.FrameCount);
        world.FrameEnded += _ => throw new InvalidOperationException("end listener broke");
        world.FrameEnded += w => heard.Add("ended " + w.Time.FrameCount);

        world.Frame(1 / 60.0);
        world.Frame(1 / 60.0);

        Assert.Equal(new[] { "started 1", "ended 1", "started 2", "ended 2" }, heard);
        // One error for each of the two frames shows that a listener stays subscribed after it
        // throws, and that its later errors are logged too.
        Assert.Equal(2, log.Count("start listener broke", LogLevel.Error));
    }

    [Fact]
    public void Raising_frame_events_to_several_listeners_allocates_nothing()
    {
        var world = new World();
        var frames = 0;
        world.FrameStarted += _ => frames++;
        world.FrameStarted += _ => frames++;
        world.FrameEnded += _ => frames++;
        // These frames come before the measurement so that one-time costs, such as buffers filled
        // on first use, are not counted.
        for (var i = 0; i < 10; i++)
        {
            world.Frame(1 / 60.0);
        }

        // The counter covers only this thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            world.Frame(1 / 60.0);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three listeners over 10 + 100 frames give 330 calls, which proves that the measured
        // frames really raised the events.
        Assert.Equal(330, frames);
    }

    [Fact]
    public void The_headless_host_runs_every_frame_though_a_frame_hook_throws()
    {
        using var log = Log.Capture();
        var world = new World();
        var hooked = 0;
        var options = new HostOptions { MaxFrames = 5 };
        options.BeforeFrame += () => throw new InvalidOperationException("hook broke");
        options.BeforeFrame += () => hooked++;

        var exit = new HeadlessHost().Run(world, options);

        // A hook that throws does not change the exit code, and the frame it was called for still
        // runs and counts towards MaxFrames.
        Assert.Equal(0, exit);
        Assert.Equal(5, hooked);
        Assert.Equal(5, world.Time.FrameCount);
    }

    /// <summary>
    /// Maps the phase name from the test data to a subscription; any name other than "down" or
    /// "update" means finger up.
    /// </summary>
    private static void Subscribe(TouchService touch, string phase, Action<Finger> listener)
    {
        switch (phase)
        {
            case "down": touch.SubscribeFingerDown(listener); break;
            case "update": touch.SubscribeFingerUpdate(listener); break;
            default: touch.SubscribeFingerUp(listener); break;
        }
    }
}
