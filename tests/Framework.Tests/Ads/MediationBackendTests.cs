/*
 * Exercises how the mediation backend is put into the dependency container and started at boot.
 * CoreContainer supplies the shared bindings with the simulator already in place; the installer
 * then replaces it or leaves it, the proxy is wrapped around the result, and Start runs last. Boot
 * itself is played by taking the waiter's command and executing it, after which the scripted
 * network shows what was asked of the service. The last test uses AdsRig, since it needs no
 * container.
 */
using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using Korvel.Core.Commands;
using Korvel.Core.Modules.Tests.Commands;
using Korvel.Core.Waiters;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Ads;

/// <summary>The mediation backend: its installer, its boot waiter and what it asks of the service.</summary>
public class MediationBackendTests
{
    /// <summary>
    /// The simulator is bound here because the installer's job is to replace an existing IAds
    /// binding. The recorder is returned for tests that want to read the events.
    /// </summary>
    private static DiContainer CoreContainer(out RecordingAnalytics analytics)
    {
        var container = new DiContainer();
        container.BindCommandFactories();
        analytics = new RecordingAnalytics();
        container.Bind<IAnalytics>().FromInstance(analytics).AsSingle();
        container.Bind<TimeProvider>().FromInstance(new StickyBlob.Engine.Reactive.EngineTimeProvider()).AsSingle();
        AdsInstaller.BindSimulator(container);
        return container;
    }

    [Fact]
    public void In_the_authoring_environment_the_simulator_stays_the_ads_behind_the_proxy()
    {
        var container = CoreContainer(out _);
        var network = new ScriptedMediationNetwork();
        // With the authoring flag set the installer leaves the simulator bound and adds no waiter,
        // so the network passed in is never called.
        IronSourceInstaller.Install(container, new IronSourceAdConfig(), network, isAuthoringEnvironment: true);
        AdsInstaller.DecorateWithProxy(container);
        container.Start();

        var ads = Assert.IsType<KorvelAdsProxy>(container.Resolve<IAds>());
        Assert.IsType<KorvelAdsSimulator>(ads.Ads);
        Assert.Empty(container.ResolveAll<IWaiter>());
        Assert.Empty(network.Calls);
    }

    [Fact]
    public void Installed_it_replaces_the_simulator_and_its_boot_waiter_at_minus_999_starts_the_service_for_three_formats()
    {
        var container = CoreContainer(out _);
        var network = new ScriptedMediationNetwork();
        var config = new IronSourceAdConfig();
        config.SetKey("android-key", "ios-key");
        IronSourceInstaller.Install(container, config, network, isAuthoringEnvironment: false);
        // Wrapping comes after the installer, so the proxy holds whichever backend the installer
        // left bound.
        AdsInstaller.DecorateWithProxy(container);
        container.Start();

        var ads = Assert.IsType<KorvelAdsProxy>(container.Resolve<IAds>());
        var manager = Assert.IsType<IronSourceAdManager>(ads.Ads);
        Assert.True(manager.IsInitialized);
        var waiter = Assert.IsType<IronSourceInitializer>(Assert.Single(container.ResolveAll<IWaiter>()));
        Assert.Equal(-999, waiter.Order);
        // The waiter must start the very instance the game reaches through the proxy; a second
        // manager would boot while the one in use stayed idle.
        Assert.Same(manager, waiter.m_ironSourceAdManager);

        var command = waiter.GetWaiter()!;
        // Attached before Execute, because the command finishes within that call and its result
        // would otherwise be missed.
        var recorder = new CommandRecorder(command);
        command.Execute();

        Assert.Equal(new[] { true }, recorder.Results);
        // Any system other than Android, including a desktop test machine, is expected to use the
        // second key.
        var key = OperatingSystem.IsAndroid() ? "android-key" : "ios-key";
        Assert.Equal(new[] { (key, MediationAdUnit.RewardedVideo), (key, MediationAdUnit.Interstitial), (key, MediationAdUnit.Banner) }, network.InitializedKeys);
        // The order is part of the check: adapter debugging is set before any format starts, and
        // the first load comes after all three.
        Assert.Equal(new[] { "adapters_debug:true", "init:RewardedVideo", "init:Interstitial", "init:Banner", "track_network:true", "load_interstitial" }, network.Calls);
        // Delivers the answer to that first load; the interstitial is ready from here on.
        network.Pump();
        Assert.True(ads.ShowInterstitial("before_result_screen"));
    }

    [Fact]
    public void A_config_of_another_type_is_logged_and_the_boot_waiter_still_completes()
    {
        var container = CoreContainer(out _);
        var network = new ScriptedMediationNetwork();
        // The base config type is accepted at install time. The mismatch shows up once the waiter
        // is used, which is why the log is captured after Start.
        IronSourceInstaller.Install(container, new AbstractAdConfig(), network, isAuthoringEnvironment: false);
        container.Start();
        using var log = Log.Capture();

        var command = container.ResolveAll<IWaiter>().Single().GetWaiter()!;
        var recorder = new CommandRecorder(command);
        command.Execute();

        // The command reports success in spite of the logged error, so a wrong config costs the
        // ads but doesn't hold up the boot.
        Assert.Equal(new[] { true }, recorder.Results);
        Assert.True(log.Contains("needs an IronSourceAdConfig", LogLevel.Error));
        Assert.Empty(network.InitializedKeys);
    }

    [Fact]
    public void Consent_changes_before_and_after_boot_subscribe_the_notifications_once()
    {
        var container = CoreContainer(out _);
        var network = new ScriptedMediationNetwork();
        IronSourceInstaller.Install(container, new IronSourceAdConfig(), network, isAuthoringEnvironment: false);
        var manager = container.Resolve<IronSourceAdManager>();
        // Consent arrives before Start, then again after it, followed by a direct Initialize. Each
        // of these could subscribe to the network, and one subscription must remain.
        manager.OnShareAdsDataValueSet(AnalyticsStatus.Disabled);
        container.Start();
        manager.OnShareAdsDataValueSet(AnalyticsStatus.Enabled);
        manager.Initialize();

        Assert.Equal(1, network.RewardedOpenedSubscribers);
        var opened = 0;
        manager.EventOnRewardedVideoAdStartedEvent += () => opened++;
        network.RewardedAvailable = true;
        manager.TryShowRewardedVideo(null, null, null, null, "p");
        network.Pump();
        // A double subscription would raise the started event twice for this one video.
        Assert.Equal(1, opened);

        manager.Dispose();
        // Dispose takes the subscription back, so the network no longer calls into a disposed
        // manager.
        Assert.Equal(0, network.RewardedOpenedSubscribers);
    }

    [Fact]
    public void The_application_key_never_shows_in_the_key_text_or_the_log()
    {
        var config = new IronSourceAdConfig();
        // Both keys share one marker word, so a single search finds either of them in the key's
        // text or in a log message.
        config.SetKey("secret-android", "secret-ios");
        using var log = Log.Capture();
        var rig = new AdsRig(config);
        // The rig's constructor has only called Initialize; this starts the service as well, so
        // the log covers that step too.
        rig.Manager.InitializeIronSource();

        Assert.DoesNotContain("secret", config.AdKey.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
        rig.Dispose();
    }
}
