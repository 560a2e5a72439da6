/*
 * Checks that R3 timers and frame observables advance only as World.Frame is called. Each test
 * installs a ReactiveLoop on a new world and passes its TimeProvider or Frames to the observable
 * explicitly, so no real time is involved.
 */
using R3;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Reactive;

namespace StickyBlob.Engine.Tests.Reactive;

public class ReactiveLoopTests
{
    [Fact]
    public void Timers_and_frame_work_follow_the_world_loop()
    {
        var world = new World();
        var loop = ReactiveLoop.Install(world, makeDefault: false);
        var fired = 0;
        var frames = new List<long>();
        using var timer = Observable.Timer(TimeSpan.FromSeconds(0.5), loop.TimeProvider).Subscribe(_ => fired++);
        using var everyFrame = Observable.EveryUpdate(loop.Frames).Subscribe(_ => frames.Add(loop.Frames.GetFrameCount()));

        // At 1/60 s a frame, 29 frames make about 0.483 s, short of the 0.5 s timer; the 30th
        // reaches it.
        for (var i = 0; i < 29; i++)
        {
            world.Frame(1 / 60.0);
        }
        Assert.Equal(0, fired);
        world.Frame(1 / 60.0);
        Assert.Equal(1, fired);
        Assert.Equal(Enumerable.Range(1, 30).Select(i => (long)i), frames);
    }

    [Fact]
    public void Next_frame_scheduling_runs_after_the_frame_count_moves()
    {
        var world = new World();
        var loop = ReactiveLoop.Install(world, makeDefault: false);
        // Starting at -1 tells a callback that never ran from one that saw frame 0.
        long seen = -1;
        using var sub = Observable.NextFrame(loop.Frames).Subscribe(_ => seen = loop.Frames.GetFrameCount());
        world.Frame(1 / 60.0);
        Assert.Equal(1, seen);
    }
}
