/*
 * Checks how TouchService turns raw touch events into finger down, update and up callbacks, and
 * how it shares touches with the UI. ScriptSource supplies events by frame number, Watch turns
 * callbacks into text lines, and RunFrames advances the world, so a test scripts its input, runs
 * the frames and compares the lines. The last test uses a queued source instead and measures
 * memory. ReplayTests borrows ScriptSource and Watch, so changing the line format affects its
 * expectations too.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Tests.UI;
using StickyBlob.Engine.UI;

namespace StickyBlob.Engine.Tests.Input;

public class TouchServiceTests
{
    /// <summary>Events per world frame, as a device would deliver them.</summary>
    internal sealed class ScriptSource : ITouchSource
    {
        private readonly Dictionary<long, List<TouchEvent>> _byFrame = new();

        /// <summary>
        /// Events added for the same frame keep the order of the calls; returning this allows a
        /// script to be chained.
        /// </summary>
        public ScriptSource At(long frame, int finger, TouchPhase phase, float x, float y)
        {
            if (!_byFrame.TryGetValue(frame, out var list))
            {
                _byFrame[frame] = list = new();
            }
            list.Add(new TouchEvent(finger, phase, new Vector2(x, y)));
            return this;
        }

        /// <summary>
        /// Appends to the caller's list without clearing it; a frame with no script adds nothing.
        /// </summary>
        public void Poll(long frame, List<TouchEvent> events)
        {
            if (_byFrame.TryGetValue(frame, out var list))
            {
                events.AddRange(list);
            }
        }
    }

    internal static List<string> Watch(World world, TouchService touch)
    {
        var log = new List<string>();
        void Add(string kind, Finger f) =>
            log.Add(FormattableString.Invariant($"{world.Time.FrameCount} {kind} {f.Index} {f.ScreenPosition.X},{f.ScreenPosition.Y} d{f.ScreenDelta.X},{f.ScreenDelta.Y}"));
        touch.SubscribeFingerDown(f => Add("down", f));
        touch.SubscribeFingerUpdate(f => Add("update", f));
        touch.SubscribeFingerUp(f => Add("up", f));
        return log;
    }

    private static void RunFrames(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Frame(1 / 60.0);
        }
    }

    [Fact]
    public void A_finger_goes_down_updates_every_frame_it_is_held_and_comes_up()
    {
        var world = new World();
        // Both moves in frame 2 merge into one update whose delta, 20,-10, runs from 100,200 to
        // 120,190. Frame 3 has no events but still updates, with a zero delta. Finger 1 moves
        // without having gone down and is ignored.
        var source = new ScriptSource()
            .At(1, 0, TouchPhase.Down, 100, 200)
            .At(2, 0, TouchPhase.Move, 110, 200)
            .At(2, 0, TouchPhase.Move, 120, 190)
            .At(4, 0, TouchPhase.Up, 130, 190)
            .At(4, 1, TouchPhase.Move, 5, 5);
        var touch = TouchService.Install(world, source);
        var log = Watch(world, touch);
        Finger? held = null;
        touch.SubscribeFingerDown(f => held = f);

        RunFrames(world, 5);

        // The frame in which the finger comes up reports only the up, with no update beside it.
        Assert.Equal(new[]
        {
            "1 down 0 100,200 d0,0",
            "1 update 0 100,200 d0,0",
            "2 update 0 120,190 d20,-10",
            "3 update 0 120,190 d0,0",
            "4 up 0 130,190 d10,0",
        }, log);
        // The Finger object stays readable after release and keeps its start position.
        Assert.Equal(new Vector2(100, 200), held!.StartPosition);
        Assert.False(held.IsDown);
        Assert.Empty(touch.Fingers);
    }

    [Fact]
    public void A_touch_that_begins_over_a_button_goes_to_the_ui_only_unless_told_otherwise()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas();
        var button = f.AddButton(canvas, "start", 0, 0, 200, 200);
        f.AddImage(canvas, "backdrop", 0, 1000, 1080, 920);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Finger 0 starts on the button, leaves and returns before release, so it clicks and none
        // of its events reach the game. Where a touch begins decides who gets it.
        var source = new ScriptSource()
            .At(1, 0, TouchPhase.Down, 100, 100)
            .At(2, 0, TouchPhase.Move, 600, 600)
            .At(3, 0, TouchPhase.Move, 100, 100)
            .At(3, 0, TouchPhase.Up, 100, 100)
            // Over a plain image, and a drag that later crosses the button: both the game's.
            .At(4, 1, TouchPhase.Down, 500, 1500)
            .At(5, 1, TouchPhase.Up, 500, 1500)
            .At(6, 2, TouchPhase.Down, 600, 600)
            .At(7, 2, TouchPhase.Up, 100, 100);
        var touch = TouchService.Install(f.World, source);
        var log = Watch(f.World, touch);
        Assert.True(touch.IgnoreTouchesOverUi);

        RunFrames(f.World, 7);

        Assert.Equal(1, clicks);
        // Only the first three words are kept, frame, kind and finger, since positions do not
        // matter here.
        Assert.Equal(new[] { "4 down 1", "4 update 1", "5 up 1", "6 down 2", "6 update 2", "7 up 2" }, log.Select(l => string.Join(' ', l.Split(' ').Take(3))));

        var second = new UiFixture();
        var b2 = second.AddButton(second.AddCanvas(), "start", 0, 0, 200, 200);
        var clicks2 = 0;
        b2.OnClick.AddListener(() => clicks2++);
        var touch2 = TouchService.Install(second.World, new ScriptSource().At(1, 0, TouchPhase.Down, 50, 50).At(2, 0, TouchPhase.Up, 50, 50));
        // With the filter off, the same tap both clicks the button and gives the game its down,
        // update and up, hence three lines.
        touch2.IgnoreTouchesOverUi = false;
        var log2 = Watch(second.World, touch2);
        RunFrames(second.World, 2);
        Assert.Equal(1, clicks2);
        Assert.Equal(3, log2.Count);
    }

    [Fact]
    public void Holding_and_moving_a_finger_allocates_nothing_per_frame()
    {
        var f = new UiFixture();
        f.AddButton(f.AddCanvas(), "b", 0, 0, 100, 100);
        var source = new QueuedTouchSource();
        var touch = TouchService.Install(f.World, source);
        var updates = 0;
        touch.SubscribeFingerUpdate(_ => updates++);
        source.Push(0, TouchPhase.Down, 500, 500);
        // One full frame and one direct Run come before the measurement, so first-use allocations
        // are not counted.
        f.World.Frame(1 / 60.0);
        touch.Run(f.World, FramePhase.Input);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            source.Push(0, TouchPhase.Move, 500 + i, 500);
            // Calling the service directly leaves the world's other work out of the measurement.
            touch.Run(f.World, FramePhase.Input);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two updates from the warm-up plus one for each of the 100 measured runs.
        Assert.Equal(102, updates);
    }
}
