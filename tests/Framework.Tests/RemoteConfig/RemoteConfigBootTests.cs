/*
 * Runs the remote config boot from end to end: a values source, RemoteConfigClient,
 * FirebaseManager with its events handler, and the command from FirebaseWaiter. Start wires these
 * on a fresh world and launches the command, and RunUntilDone steps frames until it has completed.
 * A test then reads the tuned fields, the analytics event names, the log and the crash log.
 * Preferences and crash log share one temp folder per test, so a test can seed values before boot
 * or reopen the store afterwards.
 */
using Korvel.Core.Analytics;
using Korvel.Core.Commands;
using Korvel.Core.Modules.Tests.TestSupport;
using Korvel.Core.RemoteConfigs;
using Korvel.Core.RemoteConfigs.Attributes;
using Korvel.Core.RemoteConfigs.Service;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Reactive;

namespace Korvel.Core.Modules.Tests.RemoteConfig;

public sealed class RemoteConfigBootTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own folder
    /// and no last good values leak between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "remote-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The authored values, false and 2, are what the failure tests expect to find unchanged, so
    /// the good answers use true and other numbers.
    /// </summary>
    public sealed class GameTuning : Korvel.Core.RemoteConfigs.RemoteConfig
    {
        [RemoteBoolField("is_finish_catapult")]
        public bool m_isFinishCatapult;

        [RemoteIntField("show_multiplier_each_level")]
        public int m_showMultiplierEachLevel = 2;
    }

    /// <summary>
    /// Keeps only the event names, in the order sent, and drops the parameters. It counts as
    /// initialized from the start.
    /// </summary>
    private sealed class Recorder : AnalyticsManager
    {
        public List<string> Names { get; } = new();

        public override AnalyticsType AnalyticsType => AnalyticsType.AppMetrica;

        public override bool IsInitialized => true;

        public override void SendEvent(string name, Dictionary<string, object> parameters) => Names.Add(name);
    }

    /// <summary>
    /// Holds what one boot produced, for the assertions. Start fills the properties that begin as
    /// null before it returns.
    /// </summary>
    private sealed class Boot
    {
        public World World { get; } = new();

        public EngineTimeProvider Clock { get; } = new();

        public Recorder Events { get; set; } = null!;

        public FirebaseManager Manager { get; set; } = null!;

        public List<AffectedParameter> Issues { get; } = new();

        public PreferencesStore Prefs { get; set; } = null!;

        public bool Done { get; set; }

        public string CrashLogPath { get; set; } = "";
    }

    public void Dispose()
    {
        // The folder may not exist, and Delete would throw on a missing path.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Wires one complete boot and starts its command without waiting for the end. A null tuning
    /// means that no config is applied, and enabled false switches remote config off in
    /// FirebaseConfig.
    /// </summary>
    private Boot Start(IRemoteValuesSource? source, GameTuning? tuning = null, bool enabled = true, Action<PreferencesStore>? seed = null)
    {
        var boot = new Boot { Prefs = PreferencesStore.Open(_dir) };
        // Seeding comes before the manager is built, so the manager meets these values as if an
        // earlier run had saved them.
        seed?.Invoke(boot.Prefs);
        var hub = new KorvelAdsAnalytics();
        var world = boot.World;

        var analytics = world.CreateGameObject("analytics");
        // The object is inactive while the recorder is added and given its hub, so whatever runs
        // on activation finds Hub set.
        analytics.SetActive(false);
        boot.Events = analytics.AddComponent<Recorder>();
        boot.Events.Hub = hub;
        analytics.SetActive(true);

        var crashLog = new CrashLog(_dir, TimeProvider.System);
        boot.CrashLogPath = crashLog.FilePath;
        var config = new FirebaseConfig { m_isRemoteConfigEnable = enabled };
        var go = world.CreateGameObject("remote");
        // Same order as above, with more at stake: manager and handler sit on one object and refer
        // to each other's set-up, so both are fully assigned before SetActive(true) wakes them
        // together.
        go.SetActive(false);
        boot.Manager = go.AddComponent<FirebaseManager>();
        boot.Manager.Config = config;
        boot.Manager.Service = new RemoteConfigClient(source, crashLog);
        boot.Manager.Preferences = boot.Prefs;
        boot.Manager.AnalyticsHub = hub;
        boot.Manager.ConfigsToApply = () => tuning is null ? Array.Empty<Korvel.Core.RemoteConfigs.RemoteConfig>() : new Korvel.Core.RemoteConfigs.RemoteConfig[] { tuning };
        var handler = go.AddComponent<FirebaseEventsHandler>();
        handler.m_analytics = hub;
        handler.Manager = boot.Manager;
        handler.m_affectedParameters = boot.Issues;
        go.SetActive(true);

        var container = new DiContainer();
        container.BindCommandFactories();
        container.Bind<FirebaseConfig>().FromInstance(config).AsSingle();
        container.Bind<FirebaseManager>().FromInstance(boot.Manager).AsSingle();
        // Binding the test's own clock under this id lets RunUntilDone push the waiter past its
        // time-out without really waiting for it.
        container.Bind<TimeProvider>().WithId("RealTime").FromInstance(boot.Clock).AsSingle();
        container.Bind<FirebaseWaiter>().FromNew().AsSingle();
        var waiter = container.Resolve<FirebaseWaiter>();
        world.Frame(1 / 60.0);
        var command = waiter.GetWaiter()!;
        // The handler must be attached before Execute, because with remote config switched off the
        // command completes inside that call. Done takes the success flag, so a command that ends
        // in failure looks the same as one that never ended.
        command.Completed += (_, ok) => boot.Done = ok;
        command.Execute();
        return boot;
    }

    /// <summary>Runs frames (real time passes for the network) until the boot waiter is done or the clock is advanced past its time-out.</summary>
    private static void RunUntilDone(Boot boot, bool advanceTimeout)
    {
        // A limit in real time, so that a boot that hangs fails the assertion below instead of
        // blocking the test run.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!boot.Done && DateTime.UtcNow < deadline)
        {
            // The deadline less 14 seconds is one second after the start. The server gets that
            // second to answer, and from then on each pass moves the clock on by 11 seconds until
            // the waiter gives up.
            if (advanceTimeout && DateTime.UtcNow > deadline.AddSeconds(-14))
            {
                boot.Clock.Advance(TimeSpan.FromSeconds(11));
            }
            boot.World.Frame(1 / 60.0);
            Thread.Sleep(2);
        }
        Assert.True(boot.Done, "boot waiter never completed");
    }

    [Fact]
    public void A_good_answer_is_applied_and_remembered_as_last_good()
    {
        var tuning = new GameTuning();
        // The answer mixes a bool sent as a string, a number sent as a number, and group_id, which
        // no field of the tuning maps.
        using var server = new LocalHttpServer(200, "{\"is_finish_catapult\":\"true\",\"show_multiplier_each_level\":4,\"group_id\":\"b\"}");
        var boot = Start(new HttpRemoteValuesSource(server.Url, TimeSpan.FromSeconds(5)), tuning);
        RunUntilDone(boot, advanceTimeout: false);

        Assert.True(tuning.m_isFinishCatapult);
        Assert.Equal(4, tuning.m_showMultiplierEachLevel);
        // Only this answer carries a group_id, and only here is ab_segment expected, ahead of the
        // applied event.
        Assert.Equal(new[] { "ab_segment", FirebaseEventsHandler.REMOTE_CONFIG_APPLIED }, boot.Events.Names);
        // The store is opened again from its folder to show that the value was saved. The number 4
        // is kept as the text "4".
        Assert.Contains("\"show_multiplier_each_level\":\"4\"", PreferencesStore.Open(_dir).GetString("firebase_default_config"), StringComparison.Ordinal);
            }

    [Fact]
    public void One_bad_key_falls_back_with_one_issue_line_and_one_non_fatal_report()
    {
        var tuning = new GameTuning();
        using var server = new LocalHttpServer(200, "{\"is_finish_catapult\":\"1\",\"show_multiplier_each_level\":\"3\"}");
        using var log = Log.Capture();
        // "1" is not readable as a bool, so the seeded "true" applies to that key, while the other
        // key takes its remote 3.
        var boot = Start(new HttpRemoteValuesSource(server.Url, TimeSpan.FromSeconds(5)), tuning,
            seed: p => p.SetString("firebase_default_config", "{\"is_finish_catapult\":\"true\"}"));
        RunUntilDone(boot, advanceTimeout: false);

        Assert.True(tuning.m_isFinishCatapult);
        Assert.Equal(3, tuning.m_showMultiplierEachLevel);
        // With an issue present the received event is sent and the applied event is not.
        Assert.Equal(new[] { FirebaseEventsHandler.REMOTE_CONFIG_RECEIVED }, boot.Events.Names);
        Assert.Equal(1, log.Count("[remote_config_issue]: ", LogLevel.Error));
        Assert.True(log.Contains("\"parametername\":\"is_finish_catapult\",\"receivedvalue\":\"1\",\"appliedvalue\":\"true\""));
        Assert.Single(File.ReadAllLines(boot.CrashLogPath));
        Assert.False(log.Contains("secret"));
            }

    /// <summary>
    /// The first three rows answer with a server error, broken JSON and an array instead of an
    /// object; the last never answers. All four must end the same way.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", true)]
    [InlineData(200, "garbage{", true)]
    [InlineData(200, "[1,2]", true)]
    [InlineData(200, "{}", false)]
    public void A_dead_failing_or_garbled_server_lets_boot_go_on_with_the_authored_values(int status, string body, bool answer)
    {
        var tuning = new GameTuning();
        using var server = new LocalHttpServer(status, body, answer);
        using var log = Log.Capture();
        // The source's own time-out of 30 seconds is longer than the 15 second limit in
        // RunUntilDone, so with a silent server the waiter's time-out has to end the boot.
        var boot = Start(new HttpRemoteValuesSource(server.Url, TimeSpan.FromSeconds(30)), tuning);
        RunUntilDone(boot, advanceTimeout: !answer);

        Assert.False(tuning.m_isFinishCatapult);
        Assert.Equal(2, tuning.m_showMultiplierEachLevel);
        Assert.Equal(new[] { FirebaseEventsHandler.REMOTE_CONFIG_TIMEOUT }, boot.Events.Names);
        Assert.True(log.Contains("[remote_config_issue]: {\"applicationversion\":"));
        // A failed fetch is logged but makes no crash report, so the file is not even created.
        Assert.False(File.Exists(boot.CrashLogPath));
            }

    [Fact]
    public void Switched_off_remote_config_completes_at_once_without_events()
    {
        var boot = Start(new FileRemoteValuesSource("/nonexistent"), enabled: false);
        // Done is already true when Start returns, so no frames have to be run to finish the boot.
        Assert.True(boot.Done);
        boot.World.Frame(1 / 60.0);
        Assert.Empty(boot.Events.Names);
    }

    [Fact]
    public void Unreadable_last_good_values_are_logged_and_the_manager_starts_empty()
    {
        var path = Path.Combine(_dir, "remote.json");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(path, "{\"show_multiplier_each_level\":\"6\"}");
        var tuning = new GameTuning();
        using var log = Log.Capture();
        // The seeded text is not valid JSON. It costs an error in the log, yet the remote 6 still
        // applies and counts as a normal boot.
        var boot = Start(new FileRemoteValuesSource(path), tuning, seed: p => p.SetString("firebase_default_config", "[not a map"));
        RunUntilDone(boot, advanceTimeout: false);
        Assert.True(log.Contains("are unreadable", LogLevel.Error));
        Assert.Equal(6, tuning.m_showMultiplierEachLevel);
        Assert.Equal(new[] { FirebaseEventsHandler.REMOTE_CONFIG_APPLIED }, boot.Events.Names);
            }

    [Fact]
    public void Only_https_or_loopback_urls_are_accepted()
    {
        // Plain http to a host that is not loopback is refused by the constructor, before any
        // request could be made.
        Assert.Throws<ArgumentException>(() => new HttpRemoteValuesSource(new Uri("http://config.example.com/x"), TimeSpan.FromSeconds(1)));
        Assert.NotNull(new HttpRemoteValuesSource(new Uri("https://config.example.com/x"), TimeSpan.FromSeconds(1)));
    }
}
