using System.Globalization;
using StickyBlob.App;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Reactive;
using World = StickyBlob.Engine.Core.World;

namespace StickyBlob.Bench;

/// <summary>One hold of the finger: down in frame <see cref="Down"/>, up in frame <see cref="Up"/> (counted frames).</summary>
internal readonly record struct Hold(int Down, int Up);

/// <summary>How one headless run of a level with a schedule of holds went.</summary>
internal readonly record struct TrialResult(bool Won, bool Ended, int EndFrame, float FurthestZ, float ZAtCheck, bool AliveAtCheck);

/// <summary>
/// Plays a level headless with a schedule of holds, set up exactly as <c>--headless --level N --replay FILE</c> sets
/// it up (the same boot, the same replay source, one fixed step per frame), so a schedule that wins here wins as a
/// recording too.
/// </summary>
internal static class LevelTrial
{
    private const double Dt = 1.0 / 60.0;
    public const float X = 540f;
    public const float Y = 1400f;

    /// <summary>The recording's lines for a schedule (reference-canvas pixels where the recordings press).</summary>
    public static IEnumerable<string> Lines(IEnumerable<Hold> holds)
    {
        foreach (var h in holds)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"{{\"frame\": {h.Down}, \"finger\": 0, \"phase\": \"down\", \"x\": {X}, \"y\": {Y}}}");
            yield return string.Create(CultureInfo.InvariantCulture, $"{{\"frame\": {h.Up}, \"finger\": 0, \"phase\": \"up\", \"x\": {X}, \"y\": {Y}}}");
        }
    }

    /// <summary>
    /// Runs until the run ends (and, when won, is sure to be won) or <paramref name="maxFrames"/>; the blob's depth is
    /// also read at <paramref name="checkFrame"/>.
    /// </summary>
    public static TrialResult Run(int level, IReadOnlyList<Hold> holds, int maxFrames, int checkFrame = -1)
    {
        var dir = Path.Combine(Path.GetTempPath(), "stickyblob-trial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var replay = Path.Combine(dir, "trial.jsonl");
        File.WriteAllLines(replay, Lines(holds));
        var watch = new RunWatch { LevelIndex = level - 1 };
        Log.AddSink(watch);
        try
        {
            var world = new World();
            ReactiveLoop.Install(world);
            var options = new AppOptions { Headless = true, Level = level, DataDir = Path.Combine(dir, "data"), Replay = replay };
            // As Program.Run sets up a lockstep run.
            using var services = AppServices.Compose(world, options, AppSettings.Load(new Dictionary<string, string?>()), boot: new Korvel.Core.Loading.BootOptions { UseLoadingScreens = false });
            using var input = InputSession.Start(world, replay, null);
            input.Touch.IsHolding = true;
            StickyBlob.Game.Showcase.ShowcaseScene.Register(world);
            var game = GameRun.Start(world, services) ?? throw new InvalidOperationException("the game did not start");
            var remote = services.Container.Resolve<Korvel.Core.RemoteConfigs.FirebaseConfig>();
            var geo = services.Container.Resolve<Korvel.Core.Services.GeoLookupOptions>();
            game.WaitUntilReady(TimeSpan.FromSeconds(remote.m_waitRemotesTimeout + 30) + geo.LookupTimeout, untilPlaying: true);
            input.Touch.StartCounting(world.Time.FrameCount);
            try
            {
                return Play(game, services, watch, maxFrames, checkFrame);
            }
            finally
            {
                game.TearDown();
            }
        }
        finally
        {
            Log.RemoveSink(watch);
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static TrialResult Play(GameRun game, AppServices services, RunWatch watch, int maxFrames, int checkFrame)
    {
        var world = game.World;
        var level = game.Config.LevelsConfig;
        {
            // A level of several sub-levels is won when the last one is complete; each one done counts 1000 in depth.
            watch.SubLevels = Math.Max(1, level?.GetLevelConfig(watch.LevelIndex)?.SubLevels?.Count ?? 1);
            var assets = services.Container.Resolve<StickyBlob.Engine.Assets.AssetDatabase>();
            var furthest = float.NegativeInfinity;
            var zAtCheck = float.NaN;
            var aliveAtCheck = false;
            for (var frame = 0; frame < maxFrames; frame++)
            {
                assets.WaitForReads(TimeSpan.FromSeconds(20));
                world.Frame(Dt);
                if (game.Player is { IsDestroyed: false } player)
                {
                    var z = player.Center.Z + watch.Completed * 1000f;
                    if (float.IsFinite(z) && !watch.Ended)
                    {
                        furthest = MathF.Max(furthest, z);
                    }
                    if (frame == checkFrame)
                    {
                        zAtCheck = z;
                        aliveAtCheck = !watch.Ended;
                    }
                }
                // A run reports once: a win cannot turn into a loss afterwards.
                if (watch.Ended && frame >= checkFrame)
                {
                    return new TrialResult(watch.Won, true, watch.EndFrame, furthest, zAtCheck, aliveAtCheck);
                }
                watch.Frame = frame;
            }
            return new TrialResult(false, false, maxFrames, furthest, zAtCheck, aliveAtCheck && !watch.Ended);
        }
    }

    /// <summary>Hears the level's one "the run ended" line; everything else a trial logs is dropped.</summary>
    private sealed class RunWatch : ILogSink
    {
        public int Frame { get; set; }

        public bool Ended { get; private set; }

        public bool Won { get; private set; }

        public int EndFrame { get; private set; }

        public int SubLevels { get; set; } = 1;

        public int LevelIndex { get; init; }

        public int Completed { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (Ended || !message.Contains("the run ended (", StringComparison.Ordinal))
            {
                return;
            }
            if (message.Contains("the run ended (complete)", StringComparison.Ordinal) && ++Completed < SubLevels)
            {
                return;
            }
            Ended = true;
            Won = Completed >= SubLevels;
            EndFrame = Frame;
        }
    }
}
