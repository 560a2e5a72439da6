using System.CommandLine;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Hosting;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Raylib;
using StickyBlob.Engine.Reactive;
using StickyBlob.Game.Showcase;

namespace StickyBlob.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Where progress and settings are kept (default: the user's data folder)" };
        var headless = new Option<bool>("--headless") { Description = "No window, no sound: the game loop runs as fast as it can" };
        var frames = new Option<long?>("--frames") { Description = "Quit after N frames", CustomParser = r => WholeNumber<long>(r, "--frames") };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as PNG before quitting (window mode)" };
        var replay = new Option<string?>("--replay") { Description = "Play recorded finger input from FILE" };
        var record = new Option<string?>("--record") { Description = "Record finger input to FILE" };
        var events = new Option<string?>("--events") { Description = "Write every analytics event as one JSON line to FILE" };
        var soundLog = new Option<string?>("--sound-log") { Description = "Write every sound request as one JSON line to FILE" };
        var level = new Option<int?>("--level") { Description = "Start at level number N", CustomParser = r => WholeNumber<int>(r, "--level") };
        var remoteConfig = new Option<string?>("--remote-config") { Description = "Read remote configuration values from FILE (a JSON object of key to text)" };
        var scene = new Option<string?>("--scene") { Description = "Load the scene NAME at start (for instance: showcase)" };
        var debug = new Option<bool>("--debug") { Description = "Development run: the debug console (F1 or `) opens at start; Debug builds only" };

        var root = new RootCommand("StickyBlob: a jelly blob of sticky spheres cartwheels through obstacle levels")
        {
            dataDir, headless, frames, screenshot, replay, record, events, soundLog, level, remoteConfig, scene, debug,
        };
        var validate = new Command("validate", "Check all content; every problem with its file and JSON path; exit 1 on any problem");
        validate.SetAction(_ => ContentCheck.Run(Console.Out));
        root.Subcommands.Add(validate);
        root.SetAction(parse =>
        {
            var options = new AppOptions
            {
                DataDir = parse.GetValue(dataDir),
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                Screenshot = parse.GetValue(screenshot),
                Replay = parse.GetValue(replay),
                Record = parse.GetValue(record),
                Events = parse.GetValue(events),
                SoundLog = parse.GetValue(soundLog),
                Level = parse.GetValue(level),
                RemoteConfig = parse.GetValue(remoteConfig),
                Scene = parse.GetValue(scene),
                Debug = parse.GetValue(debug),
            };
            return Run(options);
        });
        return root.Parse(args).Invoke();
    }

    // The parser's own message names the .NET type ("System.Nullable`1[System.Int32]"); a player needs the option and the text.
    private static T? WholeNumber<T>(System.CommandLine.Parsing.ArgumentResult result, string option) where T : struct, System.Numerics.IBinaryInteger<T>
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
        if (T.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }
        result.AddError($"{option} takes a whole number, not '{text}'");
        return null;
    }

    /// <summary>The exit code of a run that could not start: its data folder or content it cannot run without is broken.</summary>
    public const int ExitCannotStart = 2;

    // Said once, in one line with every file and path; a window shows it before the run ends.
    private static int CannotStart(World world, AppOptions options, IReadOnlyList<StickyBlob.Engine.Content.ContentError> problems)
    {
        Log.Error($"StickyBlob cannot start: content it cannot run without is broken: {string.Join("; ", problems)}");
        if (!options.Headless && StickyBlob.Engine.Raylib.DisplayCheck.HasDisplay())
        {
            StickyBlob.Engine.UI.MessageScreen.Show(world, "StickyBlob cannot start", "Its content is broken:\n" + string.Join("\n", problems));
            var host = new RaylibHost(new RaylibHostOptions { ScreenshotPath = options.Screenshot });
            host.Run(world, new HostOptions { MaxFrames = options.Frames ?? 300 });
        }
        return ExitCannotStart;
    }

    /// <summary>The game of the last run in this process (whole-program tests read its end state).</summary>
    public static GameComposition? LastGame { get; private set; }

    public static int Run(AppOptions options)
    {
        LastGame = null;
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        try
        {
#if !DEBUG
            if (options.Debug)
            {
                Log.Error("--debug needs a development build (dotnet run uses one); this Release build has no debug console");
                return 1;
            }
#endif
            if (options.Frames is < 0)
            {
                Log.Error("--frames must be zero or more");
                return 1;
            }
            foreach (var (flag, file) in new[] { ("--replay", options.Replay), ("--remote-config", options.RemoteConfig) })
            {
                if (file is not null && ReadableFile.Problem(file) is { } fileProblem)
                {
                    Log.Error($"{flag}: {fileProblem}");
                    return 1;
                }
            }
            var world = new World();
            ReactiveLoop.Install(world);
            var overrides = new Dictionary<string, string?>();
            if (options.RemoteConfig is { } remoteFile)
            {
                overrides["RemoteConfig:File"] = remoteFile;
            }
            if (!DataDirectory.TryCreate(DataDirectory.Resolve(options.DataDir), out var dataProblem))
            {
                Log.Error($"StickyBlob cannot start: {dataProblem} ({(options.DataDir is null ? "set XDG_DATA_HOME or pass --data-dir" : "pass another --data-dir")})");
                return ExitCannotStart;
            }
            if (options.Scene is null && StickyBlob.Game.Wiring.GameStartupContent.Requirements().Check(ContentTypes.ContentRoot, ContentTypes.CreateRegistry()) is { Count: > 0 } broken)
            {
                return CannotStart(world, options, broken);
            }
            using var services = AppServices.Compose(world, options, AppSettings.Load(overrides));
            // A headless, replayed or recorded run starts up before its counted frames, and each counted frame is one
            // fixed step, so the same finger events meet the same game frame for frame, with or without a window.
            var lockstep = options.Headless || options.Replay is not null || options.Record is not null;
            if (lockstep)
            {
                var settings = services.Container.Resolve<Korvel.Core.RemoteConfigs.FirebaseConfig>();
                var geo = services.Container.Resolve<Korvel.Core.Services.GeoLookupOptions>();
                services.BootAndWait(world, TimeSpan.FromSeconds(settings.m_waitRemotesTimeout + 5) + geo.LookupTimeout);
            }
            else
            {
                services.Boot();
            }
            using var input = InputSession.Start(world, options.Replay, options.Record);
            input.Touch.IsHolding = true;
            ShowcaseScene.Register(world);
            if (options.Scene is { } sceneName)
            {
                if (!world.Scenes.Exists(sceneName))
                {
                    Log.Error($"Scene '{sceneName}' not found (known: {ShowcaseScene.Name})");
                    return 1;
                }
                world.Scenes.LoadScene(sceneName);
            }
            else
            {
                var game = GameComposition.Compose(world, services, options);
                LastGame = game;
#if DEBUG
                DebugWiring.Install(world, services.Container, () => game.IsReady, options.Debug);
#endif
                if (lockstep)
                {
                    game.WaitUntilReady(TimeSpan.FromSeconds(20), untilPlaying: options.Level is not null);
                }
            }
            // Counted frames start here: with --level N the level has just started playing.
            input.Touch.StartCounting(world.Time.FrameCount);
            var hostOptions = new HostOptions { MaxFrames = options.Frames };
            if (lockstep)
            {
                var assets = services.Container.Resolve<StickyBlob.Engine.Assets.AssetDatabase>();
                hostOptions.BeforeFrame = () =>
                {
                    if (!assets.WaitForReads(TimeSpan.FromSeconds(20)))
                    {
                        Log.Warning("Content reads still running after 20 s; the frame goes on without them");
                    }
                };
            }
            if (options.Headless)
            {
                if (options.Screenshot is not null)
                {
                    Log.Warning("--screenshot needs a window; ignored in a headless run");
                }
                return new HeadlessHost().Run(world, hostOptions);
            }
            var window = new RaylibHostOptions
            {
                ScreenshotPath = options.Screenshot,
                LiveInput = !input.IsReplaying,
                FixedFrameSeconds = lockstep ? hostOptions.HeadlessFrameSeconds : null,
                // A pause would run frames without game time, which the recording could not repeat.
                PauseWhenInactive = !lockstep,
            };
            var host = new RaylibHost(window);
            if (services.Container.HasBinding<Korvel.Core.Analytics.UAEventsController>())
            {
                host.PauseChanged += services.Container.Resolve<Korvel.Core.Analytics.UAEventsController>().OnApplicationPause;
            }
            host.Textures.RegisterSprites(services.Container.Resolve<StickyBlob.Engine.Assets.AssetDatabase>().Manifest);
            return host.Run(world, hostOptions);
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }
}
