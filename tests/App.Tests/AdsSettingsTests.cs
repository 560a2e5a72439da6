/*
 * Checks how ad settings end up as concrete objects in the container. Bind repeats the binding
 * order of a run and returns a started container, from which the tests resolve IAds. They then
 * unwrap the proxy to see which backend lies behind it and which configuration it received. One
 * test covers the simulator with default, valid and invalid settings; the other covers the
 * scripted mediation backend and its boot waiter.
 */
using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using Korvel.Core.Commands;
using Korvel.Core.Waiters;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace StickyBlob.App.Tests;

/// <summary>What the settings make of the ad bindings of a run.</summary>
public class AdsSettingsTests
{
    /// <summary>
    /// The order matters: defaults first, then the app's settings, which may replace them, then the
    /// proxy, which wraps whatever is bound by then. Giving the same key twice throws in
    /// ToDictionary.
    /// </summary>
    private static DiContainer Bind(params (string Key, string Value)[] settings)
    {
        var container = new DiContainer();
        container.BindCommandFactories();
        container.Bind<IAnalytics>().FromInstance(new KorvelAnalitycsDummy()).AsSingle();
        var values = settings.ToDictionary(s => s.Key, s => (string?)s.Value);
        // As the project container has it: the core installer's simulator, the app's ad settings, the meta-core proxy.
        Korvel.Core.Installers.CoreInstaller.BindAdsDefaults(container);
        AppAds.Bind(container, AppSettings.Load(values, Path.GetTempPath()));
        AdsInstaller.DecorateWithProxy(container);
        container.Start();
        return container;
    }

    [Fact]
    public void By_default_the_simulator_is_the_ads_behind_the_proxy_and_the_settings_set_its_length_and_outcome()
    {
        var plain = Assert.IsType<KorvelAdsProxy>(Bind().Resolve<IAds>());
        var simulator = Assert.IsType<KorvelAdsSimulator>(plain.Ads);
        Assert.Equal(0.3f, simulator.m_simulationConfig.DelayToEndAds);
        Assert.Equal(AdsRewardCase.RewardWatched, simulator.m_simulationConfig.RewardCase);

        // The lower-case "closereward" shows that the outcome name is matched without regard to
        // case.
        var set = Assert.IsType<KorvelAdsSimulator>(((KorvelAdsProxy)Bind(("Ads:SimulatedSeconds", "4"), ("Ads:RewardCase", "closereward")).Resolve<IAds>()).Ads);
        Assert.Equal(4f, set.m_simulationConfig.DelayToEndAds);
        Assert.Equal(AdsRewardCase.CloseReward, set.m_simulationConfig.RewardCase);

        // Capture has to begin before Bind, because the warnings are logged while the settings are
        // applied. Unknown values do not stop the run: the outcome falls back to RewardWatched and
        // the simulator stays in place.
        using var log = Log.Capture();
        var bad = Assert.IsType<KorvelAdsSimulator>(((KorvelAdsProxy)Bind(("Ads:RewardCase", "Jackpot"), ("Ads:Mediation", "real")).Resolve<IAds>()).Ads);
        Assert.Equal(AdsRewardCase.RewardWatched, bad.m_simulationConfig.RewardCase);
        Assert.True(log.Contains("Ads:RewardCase 'Jackpot'"));
        Assert.True(log.Contains("Ads:Mediation 'real' is unknown"));
    }

    [Fact]
    public void The_scripted_mediation_setting_installs_the_backend_whose_boot_waiter_completes_with_the_configured_key()
    {
        var container = Bind(("Ads:Mediation", "scripted"), ("Ads:AndroidAppKey", "k-android"), ("Ads:IosAppKey", "k-ios"));
        var ads = Assert.IsType<KorvelAdsProxy>(container.Resolve<IAds>());
        Assert.IsType<IronSourceAdManager>(ads.Ads);
        var waiter = Assert.Single(container.ResolveAll<IWaiter>());
        var command = waiter.GetWaiter()!;
        var results = new List<bool>();
        // Subscribed before Execute, since the result is checked straight afterwards and
        // completion must therefore arrive during that call.
        command.Completed += (_, ok) => results.Add(ok);
        command.Execute();

        Assert.Equal(new[] { true }, results);
        var network = (ScriptedMediationNetwork)container.Resolve<IMediationNetwork>();
        Assert.Equal(3, network.InitializedKeys.Count);
        // Anything that is not Android, a desktop test machine included, is expected to use the
        // iOS key.
        Assert.All(network.InitializedKeys, k => Assert.Equal(OperatingSystem.IsAndroid() ? "k-android" : "k-ios", k.Key));
    }
}
