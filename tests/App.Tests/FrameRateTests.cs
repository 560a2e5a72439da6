using System.Numerics;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Reactive;
using World = StickyBlob.Engine.Core.World;

namespace StickyBlob.App.Tests;

/// <summary>
/// Live play runs frames of whatever length the screen gives, with fixed physics steps of 1/60 s in between: a
/// finger held for the same game time must play the same level whether the frames come at 30, 60 or 144 a second.
/// </summary>
public sealed class FrameRateTests : IDisposable
{
    private const double Reference = 1.0 / 60.0;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "framerate-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>How a run of a level went: the blob's centre at the look-out time, and what the level reported.</summary>
    private sealed record Run(Vector3 Centre, bool? Completed, int Reports);

    /// <summary>
    /// Level <paramref name="level"/> played headless in frames of <paramref name="frame"/> seconds: the finger goes down
    /// at 0.5 s and up at <paramref name="upAt"/> s of game time, where the recorded runs press.
    /// </summary>
    private Run Play(int level, double frame, double upAt, double lookAt, double endAt)
    {
        var world = new World();
        ReactiveLoop.Install(world);
        var options = new AppOptions { Headless = true, Level = level, DataDir = Path.Combine(_dir, $"l{level}-{1 / frame:0}") };
        using var services = AppServices.Compose(world, options, AppSettings.Load(), boot: new Korvel.Core.Loading.BootOptions { UseLoadingScreens = false });
        var fingers = new QueuedTouchSource();
        TouchService.Install(world, fingers);
        var game = GameRun.Start(world, services)!;
        Assert.True(game.WaitUntilReady(TimeSpan.FromSeconds(30), untilPlaying: true));
        bool? completed = null;
        var reports = 0;
        game.Proxy.OnLevelCompleteEvent += () => { completed ??= true; reports++; };
        game.Proxy.OnLevelFailEvent += () => { completed ??= false; reports++; };

        var start = world.Time.Time;
        var centre = Vector3.Zero;
        bool down = false, up = false, looked = false;
        // A hair under each moment, so a frame that ends on it (in exact arithmetic) counts as reaching it.
        const double Early = 1e-6;
        while (world.Time.Time - start < endAt - Early)
        {
            var t = world.Time.Time - start;
            if (!down && t >= 0.5 - Early)
            {
                fingers.Push(0, TouchPhase.Down, 540f, 1400f);
                down = true;
            }
            if (!up && t >= upAt - Early)
            {
                fingers.Push(0, TouchPhase.Up, 540f, 1400f);
                up = true;
            }
            if (!looked && t >= lookAt - Early)
            {
                centre = game.Player.Center;
                looked = true;
            }
            world.Frame(frame);
        }
        game.TearDown();
        return new Run(centre, completed, reports);
    }

    [Theory]
    [InlineData(1, 18.5, 12.0, 22.0, true)] // cartwheels along the ceiling to the finish and is thrown
    [InlineData(1, 1.5, 1.5, 9.0, false)] // let go too soon: the stick timer runs out
    [InlineData(3, 23.0, 3.0, 15.0, false)] // held straight on into the saw crossing the path
    public void A_finger_held_for_the_same_game_time_plays_the_level_alike_at_30_60_and_144_frames_a_second(
        int level, double upAt, double lookAt, double endAt, bool completes)
    {
        var reference = Play(level, Reference, upAt, lookAt, endAt);
        Assert.Equal(completes, reference.Completed);
        foreach (var fps in new[] { 30, 144 })
        {
            var run = Play(level, 1.0 / fps, upAt, lookAt, endAt);
            var apart = Vector3.Distance(reference.Centre, run.Centre);
            Assert.True(apart < 0.02f, $"at {fps} frames a second the blob is {apart:0.###} from the 60 fps run at {lookAt} s ({run.Centre} against {reference.Centre})");
            Assert.Equal(reference.Completed, run.Completed);
            Assert.Equal(1, run.Reports);
        }
    }
}
