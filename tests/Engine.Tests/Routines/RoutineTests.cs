/*
 * Checks when routines resume, what stops them and how they nest. A routine runs up to its first
 * yield inside StartRoutine, before any frame, and World.Frame then drives it on; the expected
 * counts rest on that.
 */
using System.Collections;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Routines;

namespace StickyBlob.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// An empty component, there only to own routines.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private static (World World, Host Host) Make()
    {
        var world = new World();
        return (world, world.CreateGameObject("host").AddComponent<Host>());
    }

    [Fact]
    public void Waits_resume_on_the_right_frames()
    {
        var (world, host) = Make();
        // Half speed separates the two clocks: a 0.1 s frame adds 0.05 s of scaled time but 0.1 s
        // of real time.
        world.Time.TimeScale = 0.5f;
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add($"start {world.Time.FrameCount}");
            yield return null;
            log.Add($"next {world.Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            log.Add($"scaled {world.Time.FrameCount}");
            yield return new WaitForSecondsRealtime(0.5f);
            log.Add($"real {world.Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"eof {world.Time.FrameCount}");
        }

        host.StartRoutine(Body());
        for (var i = 0; i < 200; i++)
        {
            world.Frame(0.1);
        }
        // Scaled 0.5 s at half speed takes ten 0.1 s frames; real 0.5 s takes five.
        Assert.Equal(new[] { "start 0", "next 1", "scaled 11", "real 16", "eof 16" }, log);
    }

    [Fact]
    public void Routines_stop_by_handle_with_their_owner_and_on_deactivation()
    {
        var (world, host) = Make();
        var ticks = new int[3];
        IEnumerator Count(int i)
        {
            while (true)
            {
                ticks[i]++;
                yield return null;
            }
        }

        var handle = host.StartRoutine(Count(0));
        var other = world.CreateGameObject("other").AddComponent<Host>();
        other.StartRoutine(Count(1));
        var third = world.CreateGameObject("third").AddComponent<Host>();
        third.StartRoutine(Count(2));
        world.Frame(0.1);

        host.StopRoutine(handle);
        // Unlike the other two stops, Destroy lets the routine run once more in the next frame.
        // Each counter is 1 after the start and 2 after the first frame; only this one reaches 3.
        world.Destroy(other.GameObject);
        third.GameObject.SetActive(false);
        world.Frame(0.1);
        world.Frame(0.1);
        Assert.False(handle.IsRunning);
        Assert.Equal(new[] { 2, 3, 2 }, ticks);
    }

    [Fact]
    public void Nested_routines_and_conditions()
    {
        var (world, host) = Make();
        var flag = false;
        var done = false;
        IEnumerator Inner()
        {
            yield return new WaitUntil(() => flag);
        }

        IEnumerator Outer()
        {
            // Yielding another enumerator runs it as a nested routine, and Outer goes on only when
            // it has ended.
            yield return Inner();
            done = true;
        }

        host.StartRoutine(Outer());
        world.Frame(0.1);
        world.Frame(0.1);
        Assert.False(done);
        flag = true;
        // One frame is enough to see the flag, finish Inner and resume Outer, so nesting adds no
        // frame of delay.
        world.Frame(0.1);
        Assert.True(done);
    }
}
