using System.CommandLine;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Hosting;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Raylib;
using StickyBlob.Engine.Reactive;
using Korvel.Core.Loading;
using StickyBlob.Game.Showcase;

namespace StickyBlob.App;

public static class Program
{
    public static int Main(string[] args) => Run(args, null);

    /// <summary>As <see cref="Main(string[])"/>; <paramref name="atEnd"/> sees the run's game before it is torn down (tests read its end state).</summary>
    public static int Run(string[] args, Action<GameRun>? atEnd)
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
        var thumbnails = new Option<string?>("--thumbnails") { Description = "Save a picture of every level's start in DIR (window mode)" };

        var root = new RootCommand("StickyBlob: a jelly blob of sticky spheres cartwheels through obstacle levels")
        {
            dataDir, headless, frames, screenshot, replay, record, events, soundLog, level, remoteConfig, scene, debug, thumbnails,
        };
        var validate = new Command("validate", "Check all content; every problem with its file and JSON path; exit 1 on any problem");
        validate.SetAction(_ => ContentCheck.Run(Console.Out));
        root.Subcommands.Add(validate);
        root.SetAction(parse =>
        {
            if (parse.GetValue(thumbnails) is { } thumbnailDir)
            {
                // Said on the console like any run's log: the folder it could not make, a level without a picture.
                var console = new ConsoleLogSink();
                Log.AddSink(console);
                try
                {
                    return Thumbnails.Run(thumbnailDir);
                }
                finally
                {
                    Log.RemoveSink(console);
                }
            }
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
            return Run(options, atEnd);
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

    private const int CannotStartFrames = 300;

    /// <summary>The boot scene's backdrop behind the splash (its loading camera's clear colour, #FFB36B).</summary>
    public static readonly StickyBlob.Engine.Mathematics.Color SplashBackdrop = new(0xFF / 255f, 0xB3 / 255f, 0x6B / 255f);

    // Said once, in one line with every file and path; a window shows it before the run ends.
    private static int CannotStart(World world, AppOptions options, IReadOnlyList<StickyBlob.Engine.Content.ContentError> problems)
    {
        Log.Error(CannotStartMessage(problems));
        if (!options.Headless && StickyBlob.Engine.Raylib.DisplayCheck.HasDisplay())
        {
            ShowCannotStart(world, problems);
            var host = new RaylibHost(new RaylibHostOptions { ScreenshotPath = options.Screenshot });
            host.Run(world, new HostOptions { MaxFrames = options.Frames ?? CannotStartFrames });
        }
        return ExitCannotStart;
    }

    private static string CannotStartMessage(IReadOnlyList<StickyBlob.Engine.Content.ContentError> problems) =>
        $"StickyBlob cannot start: content it cannot run without is broken: {string.Join("; ", problems)}";

    private static void ShowCannotStart(World world, IReadOnlyList<StickyBlob.Engine.Content.ContentError> problems) =>
        StickyBlob.Engine.UI.MessageScreen.Show(world, "StickyBlob cannot start", "Its content is broken:\n" + string.Join("\n", problems));

    private static Action BackdropDrawn(Action stamp, Action? mark) => () =>
    {
        stamp();
        mark?.Invoke();
    };

    // 0: not drawn yet.
    private static double SecondsSince(long timestamp) =>
        timestamp == 0 ? 0d : TimeProvider.System.GetElapsedTime(timestamp).TotalSeconds;

    public static int Run(AppOptions options, Action<GameRun>? atEnd = null)
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        GameRun? run = null;
        Task<int?>? setUpTask = null;
        InputSession? inputToClose = null;
        AppServices? servicesToClose = null;
        FontPreparation? font = null;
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
            // The UI font rasterises on a worker while the window opens.
            font = options.Headless || !StickyBlob.Engine.Raylib.DisplayCheck.HasDisplay() ? null : RaylibFont.Prepare();
            var world = new World();
            var overrides = new Dictionary<string, string?>();
            if (options.RemoteConfig is { } remoteFile)
            {
                overrides["RemoteConfig:File"] = remoteFile;
            }
            if (!DataDirectory.TryCreate(DataDirectory.Resolve(AppServices.ApplicationFolderName, options.DataDir), out var dataProblem))
            {
                Log.Error($"StickyBlob cannot start: {dataProblem} ({(options.DataDir is null ? "set XDG_DATA_HOME or pass --data-dir" : "pass another --data-dir")})");
                return ExitCannotStart;
            }
            // A headless, replayed or recorded run starts up before its counted frames, and each counted frame is one
            // fixed step, so the same finger events meet the same game frame for frame, with or without a window.
            var lockstep = options.Headless || options.Replay is not null || options.Record is not null;
            // A live window opens (and loads its font) while the game checks its content and sets up on a worker:
            // nothing touches the world from the main thread until that set-up is done.
            var overlap = !options.Headless && !lockstep && StickyBlob.Engine.Raylib.DisplayCheck.HasDisplay();
            if (!overlap)
            {
                ReactiveLoop.Install(world);
            }
            IReadOnlyList<StickyBlob.Engine.Content.ContentError>? broken = null;
            bool ContentIsBroken()
            {
                broken = options.Scene is null ? StickyBlob.Game.Wiring.GameStartupContent.Requirements().Check(ContentTypes.ContentRoot, ContentTypes.CreateRegistry()) : null;
                return broken is { Count: > 0 };
            }
            if (!overlap && ContentIsBroken())
            {
                return CannotStart(world, options, broken!);
            }
            // The window's backdrop is the splash's first frame: the splash's clock starts when it is drawn.
            var backdropDrawnAt = 0L;
            var boot = lockstep ? new BootOptions { UseLoadingScreens = false }
                : overlap ? new BootOptions { SplashShownSeconds = () => SecondsSince(Interlocked.Read(ref backdropDrawnAt)) }
                : null;
            AppServices? services = null;
            InputSession? input = null;
            int? SetUp()
            {
                if (overlap)
                {
                    // Set-up on the worker from the start: the world's first piece too.
                    ReactiveLoop.Install(world);
                }
                if (overlap && ContentIsBroken())
                {
                    Log.Error(CannotStartMessage(broken!));
                    return ExitCannotStart;
                }
                services = AppServices.Compose(world, options, AppSettings.Load(overrides), boot: boot);
                servicesToClose = services;
                if (!services.IsInstalled)
                {
                    Log.Error("StickyBlob cannot start: " + string.Join("; ", services.Project.Problems));
                    return ExitCannotStart;
                }
                input = InputSession.Start(world, options.Replay, options.Record);
                inputToClose = input;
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
                    run = GameRun.Start(world, services);
                    if (run is null)
                    {
                        return ExitCannotStart;
                    }
#if DEBUG
                    DebugWiring.Install(world, options.Debug);
#endif
                    if (lockstep)
                    {
                        // Bounded by the waiters' own time-outs, plus the loads that follow them.
                        var remote = services.Container.Resolve<Korvel.Core.RemoteConfigs.FirebaseConfig>();
                        var geo = services.Container.Resolve<Korvel.Core.Services.GeoLookupOptions>();
                        run.WaitUntilReady(TimeSpan.FromSeconds(remote.m_waitRemotesTimeout + 30) + geo.LookupTimeout, untilPlaying: options.Level is not null);
                    }
                }
                // Counted frames start here: with --level N the level has just started playing.
                input.Touch.StartCounting(world.Time.FrameCount);
                return null;
            }

            if (!overlap && SetUp() is { } failed)
            {
                return failed;
            }
            var hostOptions = new HostOptions { MaxFrames = options.Frames };
            if (lockstep)
            {
                hostOptions.BeforeFrame = () =>
                {
                    if (!services!.Container.Resolve<StickyBlob.Engine.Assets.AssetDatabase>().WaitForReads(TimeSpan.FromSeconds(20)))
                    {
                        Log.Warning("Content reads still running after 20 s; the frame goes on without them");
                    }
                };
            }
            StartupMarks.Arm(hostOptions, () => run, backdrop: overlap);
            int exitCode;
            if (options.Headless)
            {
                if (options.Screenshot is not null)
                {
                    Log.Warning("--screenshot needs a window; ignored in a headless run");
                }
                exitCode = new HeadlessHost().Run(world, hostOptions);
            }
            else
            {
                setUpTask = overlap ? Task.Run(SetUp) : null;
                int? setUpFailed = null;
                RaylibHost? host = null;
                var window = new RaylibHostOptions
                {
                    ScreenshotPath = options.Screenshot,
                    Font = font,
                    // While the set-up finishes, the window already shows what the splash's first frame shows.
                    Backdrop = overlap ? SplashBackdrop : null,
                    BackdropDrawn = overlap ? BackdropDrawn(() => Interlocked.Exchange(ref backdropDrawnAt, TimeProvider.System.GetTimestamp()), StartupMarks.BackdropDrawn()) : null,
                    LiveInput = options.Replay is null,
                    FixedFrameSeconds = lockstep ? hostOptions.HeadlessFrameSeconds : null,
                    // A pause would run frames without game time, which the recording could not repeat.
                    PauseWhenInactive = !lockstep,
                    AfterWindowOpened = () =>
                    {
                        setUpFailed = setUpTask?.GetAwaiter().GetResult();
                        if (broken is { Count: > 0 })
                        {
                            // The window is open already: it shows why the game cannot start, as the run without it would.
                            ShowCannotStart(world, broken);
                            hostOptions.MaxFrames = options.Frames ?? CannotStartFrames;
                            return true;
                        }
                        if (setUpFailed is null)
                        {
                            host!.Textures.RegisterSprites(services!.Container.Resolve<StickyBlob.Engine.Assets.AssetDatabase>().Manifest);
                            if (services.Container.HasBinding<Korvel.Core.Analytics.UAEventsController>())
                            {
                                host.PauseChanged += services.Container.Resolve<Korvel.Core.Analytics.UAEventsController>().OnApplicationPause;
                            }
                        }
                        return setUpFailed is null;
                    },
                };
                host = new RaylibHost(window);
                exitCode = host.Run(world, hostOptions);
                if (setUpFailed is { } code)
                {
                    return code;
                }
            }
            if (run is not null)
            {
                atEnd?.Invoke(run);
            }
            return exitCode;
        }
        finally
        {
            // A set-up still running (the window never opened) ends before what it made is torn down.
            if (setUpTask is { IsCompleted: false })
            {
                setUpTask.GetAwaiter().GetResult();
            }
            run?.TearDown();
            inputToClose?.Dispose();
            servicesToClose?.Dispose();
            font?.Dispose();
            Log.RemoveSink(console);
        }
    }
}
