/*
 * Drives the analytics adapters, the service starters, the tracking consent waiter and the two
 * installers against fakes that share one call list, so a test checks which service calls were
 * made and in what order. Events enter through the hub, which hands them to adapters by mask; an
 * adapter then sends, holds or drops each one. Components are wired while their game object is
 * inactive, then activated, and a world frame runs the part of their start that waits for the
 * first frame. The consent tests reopen the preferences folder to stand for a second launch.
 */
using Korvel.Core.Analytics;
using Korvel.Core.Commands;
using Korvel.Core.Data;
using Korvel.Core.RemoteConfigs;
using Korvel.Core.Waiters;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;

namespace Korvel.Core.Modules.Tests.Analytics;

/// <summary>
/// The test framework makes a new instance for each test, so world, hub, call list and folder are
/// not shared between tests.
/// </summary>
public sealed class AnalyticsBackendTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "backends-" + Guid.NewGuid().ToString("N"));
    private readonly World _world = new();
    private readonly KorvelAdsAnalytics _hub = new();
    private readonly ServiceCalls _calls = new();

    public void Dispose()
    {
        // Not every test opens a store in the folder, so it may not exist.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Builds an adapter on an inactive object so that Hub and the fields assigned by setUp are in
    /// place before activation runs the component's own code. Activating first would let the
    /// adapter wake without its service.
    /// </summary>
    private T Adapter<T>(Action<T> setUp) where T : AnalyticsManager, new()
    {
        var go = _world.CreateGameObject(typeof(T).Name);
        go.SetActive(false);
        var adapter = go.AddComponent<T>();
        adapter.Hub = _hub;
        setUp(adapter);
        go.SetActive(true);
        return adapter;
    }

    /// <summary>
    /// The object is left inactive and the test moves IsReady by hand, so readiness changes exactly
    /// where a test says it does.
    /// </summary>
    private FirebaseManager RemoteConfigManager(bool ready)
    {
        var go = _world.CreateGameObject("remote");
        go.SetActive(false);
        var manager = go.AddComponent<FirebaseManager>();
        manager.IsReady.Value = ready;
        return manager;
    }

    [Fact]
    public void The_attribution_adapter_sends_text_values_and_a_disabled_status_anonymises_for_good()
    {
        Adapter<AppsflyerAnalyticsManager>(a => a.Service = new RecordingAttribution(_calls));
        // UA reaches this adapter, and null parameters give an empty text after the name.
        _hub.CustomEvent("level_1_finished", null, AnalyticsType.UA, trackDefaultParams: false);
        _hub.CustomEvent("offer", new Dictionary<string, object> { ["popup_name"] = null!, ["n"] = 1.5 }, AnalyticsType.All, false);
        // Without a mask the event goes out as Default, which leaves the attribution service out,
        // so no line is expected for it.
        _hub.CustomEvent("game_start_level");
        _hub.OnShareAnalyticsDataValueSet(AnalyticsStatus.Disabled);
        _hub.CustomEvent("dropped", null, AnalyticsType.All, false);
        // Enabling lets events through again, but the expected list has no "anonymize False": the
        // switch made by Disabled is not undone.
        _hub.OnShareAnalyticsDataValueSet(AnalyticsStatus.Enabled);
        _hub.CustomEvent("again", null, AnalyticsType.All, false);
        Assert.Equal(new[] { "send level_1_finished ", "send offer popup_name=NULL,n=1.5", "anonymize True", "send again " }, _calls.Lines);
    }

    [Fact]
    public void The_remote_config_adapter_sends_held_events_at_once_when_the_service_is_already_ready()
    {
        var manager = RemoteConfigManager(ready: true);
        var adapter = Adapter<FirebaseAnalyticsManager>(a =>
        {
            a.FirebaseManager = manager;
            a.Service = new RecordingRemoteConfigAnalytics(_calls);
        });
        // Held until the component starts (the first frame).
        adapter.AwaitingAnalyticsEvents.Add(new AnalyticsEvent("early").AddParameter("v", null!));
        // The first frame starts the component. With the service ready it turns collection on and
        // then empties the held list; the null parameter goes out as the text NULL.
        _world.Frame(1 / 60.0);
        Assert.Equal(new[] { "collection True", "log early v=NULL" }, _calls.Lines);
        Assert.Empty(adapter.AwaitingAnalyticsEvents);
    }

    [Fact]
    public void The_remote_config_adapter_holds_events_until_the_service_is_ready_and_drops_them_when_it_is_not()
    {
        var manager = RemoteConfigManager(ready: false);
        var adapter = Adapter<FirebaseAnalyticsManager>(a =>
        {
            a.FirebaseManager = manager;
            a.Service = new RecordingRemoteConfigAnalytics(_calls);
        });
        _world.Frame(1 / 60.0);
        // The component has started but the service is not ready, so the event waits in the
        // adapter and nothing is recorded yet.
        _hub.CustomEvent("sessions_start_1", null, AnalyticsType.UA, false);
        Assert.Empty(_calls.Lines);
        // Changing the value is enough to trigger the flush; no further frame is run. Collection
        // is switched on before the held event is logged.
        manager.IsReady.Value = true;
        Assert.Equal(new[] { "collection True", "log sessions_start_1 " }, _calls.Lines);

        // Not ready at send time on the direct path: the event is dropped.
        manager.IsReady.Value = false;
        adapter.CustomEvent("direct", new Dictionary<string, object>());
        Assert.Equal(2, _calls.Lines.Count);
    }

    [Fact]
    public void The_social_adapter_waits_for_its_starter_and_a_failed_start_keeps_the_events_for_a_retry()
    {
        // The fake leaves an init pending until Complete is called, and WillSucceed decides its
        // outcome. That lets the test place an event between the request and its answer.
        var social = new RecordingSocial(_calls) { WillSucceed = false };
        var go = _world.CreateGameObject("starter");
        go.SetActive(false);
        var starter = go.AddComponent<FacebookManager>();
        starter.Service = social;
        // The starter is activated before the adapter is made, and the adapter gets it by
        // assignment.
        go.SetActive(true);
        Adapter<FacebookAnalyticsManager>(a =>
        {
            a.FacebookManager = starter;
            a.Service = social;
        });
        try
        {
            _world.Frame(1 / 60.0);
            _hub.CustomEvent("game_start_level", null, AnalyticsType.Default, false);
            using (var log = Log.Capture())
            {
                social.Complete();
                Assert.True(log.Contains("Failed to Initialize", LogLevel.Warning));
            }
            // After the failure only the init is recorded: the event was neither sent nor reported
            // as sent.
            Assert.Equal(new[] { "init" }, _calls.Lines);

            social.WillSucceed = true;
            // A second TryInit asks the service again, hence the second "init". On success the app
            // is activated first, then the held event goes out, then the two collection switches
            // are set.
            starter.TryInit();
            social.Complete();
            Assert.Equal(new[] { "init", "init", "activate", "app-event game_start_level no-sum", "autolog True", "advertiser-id True" }, _calls.Lines);
        }
        finally
        {
            // The starter is also reachable through a static Instance, so it is removed even when
            // an assertion fails, to keep it from reaching a later test.
            _world.DestroyImmediate(go);
        }
    }

    [Fact]
    public void The_metrics_and_product_adapters_turn_the_status_into_their_service_switches()
    {
        Adapter<AppMetricaAnalyticsManager>(a => a.Service = new RecordingAppMetrics(_calls));
        Adapter<AmplitudeAnalyticsManager>(a =>
        {
            a.Service = new RecordingProductAnalytics(_calls);
            a.ProdUrl = "https://events.example/events";
            a.DevUrl = "https://dev.example/events";
        });
        // Only the metrics adapter matches this mask, so there is a single report line and none
        // from the product service.
        _hub.CustomEvent("remote_config_applied", null, AnalyticsType.AppMetrica);
        _hub.OnShareAnalyticsDataValueSet(AnalyticsStatus.Disabled);
        // Default would reach both adapters, but both have been disabled, so the list ends with
        // the two switches. No frame is run here: the opening calls come from activation alone,
        // and the init line shows ProdUrl was chosen over DevUrl.
        _hub.CustomEvent("game_start_level");
        Assert.Equal(
            new[] { "logging True", "sessions True", "init https://events.example/events", "report remote_config_applied", "statistics False", "sessions False" },
            _calls.Lines);
    }

    [Fact]
    public void A_second_attribution_starter_destroys_itself_and_the_first_starts_the_service_with_the_platforms_id()
    {
        var config = new AppsFlyerConfig
        {
            Key = "dev-key",
            AppId = new AppsFlyerConfig.ApplicationId { m_bundleId = "com.korvel.blob", m_appstoreAppId = "id42" },
            m_isDebugging = true,
        };
        // Both starters share the config and differ in IsAndroid, so the id in the init line tells
        // which platform's value was used. With false it is the store id, id42.
        AppsFlyerManager Make(bool android)
        {
            var go = _world.CreateGameObject("attribution");
            go.SetActive(false);
            var m = go.AddComponent<AppsFlyerManager>();
            m.Config = config;
            m.Service = new RecordingAttribution(_calls);
            m.IsAndroid = android;
            go.SetActive(true);
            return m;
        }
        var first = Make(android: false);
        var second = Make(android: true);
        try
        {
            _world.Frame(1 / 60.0);
            Assert.True(second.IsDestroyed);
            // One init and one start for two starters: the second made no service call before it
            // went away.
            Assert.Equal(new[] { "debug True", "init dev-key id42", "start" }, _calls.Lines);
        }
        finally
        {
            // Only the first needs removing, as the second has already destroyed itself.
            _world.DestroyImmediate(first.GameObject);
        }
    }

    /// <summary>
    /// Each call opens the store in the same folder with a new container and prompt, so calling it
    /// twice in a test acts as two launches of one installation. The preferences are bound before
    /// Install runs, and Install must return whether it installed the consent step.
    /// </summary>
    private (DiContainer Container, PreferencesStore Prefs, FakePrompt Prompt) ConsentContainer(bool platformHasPrompt)
    {
        var prefs = PreferencesStore.Open(_dir);
        var container = new DiContainer();
        container.BindCommandFactories();
        container.Bind<PreferencesStore>().FromInstance(prefs).AsSingle();
        var prompt = new FakePrompt(_calls);
        Assert.Equal(platformHasPrompt, TrackingConsentInstaller.Install(container, prompt, platformHasPrompt));
        return (container, prefs, prompt);
    }

    [Fact]
    public void The_tracking_prompt_is_asked_once_per_installation_and_always_lets_boot_go_on()
    {
        var (container, prefs, prompt) = ConsentContainer(platformHasPrompt: true);
        var waiter = Assert.IsType<IdfaWaiter>(Assert.Single(container.ResolveAll<IWaiter>()));
        Assert.Equal(-1000, waiter.Order);
        var command = waiter.GetWaiter()!;
        bool? result = null;
        command.Completed += (_, ok) => result = ok;
        command.Execute();
        // Execute has shown the prompt but the command stays open until the player answers, so
        // boot waits here.
        Assert.Null(result);
        Assert.Equal(new[] { "prompt" }, _calls.Lines);
        // A second store opened from disk already sees the flag while the prompt is still
        // unanswered, so quitting at this point does not lead to another prompt.
        Assert.Equal(1, PreferencesStore.Open(_dir).GetInt(IdfaController.SHOWED_KEY));
        using (var log = Log.Capture())
        {
            prompt.Answer(TrackingAuthorizationStatus.DENIED);
            Assert.True(log.Contains("IDFA AuthorizationStatus: DENIED"));
        }
        // The answer was DENIED and the command still reports success: refusal must not stop boot.
        Assert.True(result);
        // The command takes its handler off the prompt once answered.
        Assert.Equal(0, prompt.Subscribers);

        // The next start: no prompt, at once.
        var (again, _, _) = ConsentContainer(platformHasPrompt: true);
        var next = again.ResolveAll<IWaiter>().Single().GetWaiter()!;
        bool? second = null;
        next.Completed += (_, ok) => second = ok;
        next.Execute();
        // The stored flag makes the command complete inside Execute, and the call list still holds
        // just the prompt of the first launch.
        Assert.True(second);
        Assert.Single(_calls.Lines);
        Assert.NotNull(prefs);
    }

    [Fact]
    public void Without_the_platform_prompt_there_is_no_consent_waiter_and_nothing_is_written()
    {
        var (container, prefs, _) = ConsentContainer(platformHasPrompt: false);
        Assert.Empty(container.ResolveAll<IWaiter>());
        Assert.False(container.HasBinding<IdfaController>());
        Assert.False(prefs.HasKey(IdfaController.SHOWED_KEY));
        // The real platform switch is off where these tests run, which is why the other tests pass
        // the value in.
        Assert.False(TrackingConsentInstaller.PlatformHasPrompt);
    }

    [Fact]
    public void The_installer_binds_an_adapter_per_service_the_milestones_and_takes_them_off_the_hub_when_disposed()
    {
        var container = new DiContainer();
        container.BindCommandFactories();
        container.Bind<World>().FromInstance(_world).AsSingle();
        // The hub is bound under its class and its interface as one instance, so both kinds of
        // consumer reach the same managers.
        container.Bind<KorvelAdsAnalytics>().FromInstance(_hub).AsSingle();
        container.Bind<IAnalytics>().FromInstance(_hub).AsSingle();
        DataModel.BindStorage(container, PreferencesStore.Open(_dir));
        // The events address is a loopback port, so no event leaves the machine, and the event
        // queue goes into the test's folder.
        var installed = AnalyticsBackendsInstaller.Install(container, _world, new AnalyticsSettings
        {
            EventsUrl = "http://127.0.0.1:1/events",
            EventsApiKey = "k",
            Events = new ProductAnalyticsOptions { DataDirectory = _dir },
        });
        container.Start();
        _world.Frame(1 / 60.0);

        // Pins the order in which adapters join the hub; no Firebase adapter is among them.
        Assert.Equal(
            new[] { AnalyticsType.AppMetrica, AnalyticsType.Appsflyer, AnalyticsType.Facebook, AnalyticsType.Amplitude },
            _hub.Managers.Select(m => m.AnalyticsType));
        Assert.All(_hub.Managers, m => Assert.True(m.IsInitialized));
        // One controller must serve both listener interfaces; separate instances would each keep
        // their own session state.
        Assert.Same(container.Resolve<UAEventsController>(), container.Resolve<ILevelCompleteListener>());
        Assert.Same(container.Resolve<UAEventsController>(), container.Resolve<IAdMilestonesListener>());
        Assert.True(container.Resolve<UAEventsController>().IsSessionStarted);
        Assert.NotNull(installed.Find<FacebookManager>());

        // Disposing the container must also empty the hub and clear the static instances, or a
        // later install in the same process would meet leftovers.
        container.Dispose();
        Assert.Empty(_hub.Managers);
        Assert.Null(FacebookManager.Instance);
        Assert.Null(AppsFlyerManager.Instance);
    }
}
