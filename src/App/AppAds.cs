using Korvel.Core.Ads;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace StickyBlob.App;

/// <summary>
/// The ad bindings of a run, over the core installer's simulator: its length and outcome from the settings, the
/// mediation backend over the scripted network when "Ads:Mediation" asks for it. The meta-core installer puts the
/// proxy around whichever is bound.
/// </summary>
public static class AppAds
{
    public const string SCRIPTED_MEDIATION = "scripted";

    public static void Bind(DiContainer container, AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(settings);
        var simulation = new KorvelAdsSimulationConfig();
        if (settings.AdsSimulatedSeconds is { } seconds)
        {
            simulation.DelayToEndAds = seconds;
        }
        if (settings.AdsRewardCase is { } name)
        {
            if (Enum.TryParse<AdsRewardCase>(name, ignoreCase: true, out var rewardCase) && Enum.IsDefined(rewardCase))
            {
                simulation.RewardCase = rewardCase;
            }
            else
            {
                Log.Warning($"Ads:RewardCase '{name}' is not one of {string.Join(", ", Enum.GetNames<AdsRewardCase>())}; {simulation.RewardCase} stays");
            }
        }
        // The core installer bound the simulator with a default config; this run's settings replace that config.
        container.Rebind<KorvelAdsSimulationConfig>().FromInstance(simulation).AsSingle();

        var mediation = settings.AdsMediation;
        if (string.Equals(mediation, SCRIPTED_MEDIATION, StringComparison.OrdinalIgnoreCase))
        {
            var config = new IronSourceAdConfig();
            config.SetKey(settings.AdsAndroidAppKey, settings.AdsIosAppKey);
            var network = new ScriptedMediationNetwork { Clock = R3.ObservableSystem.DefaultTimeProvider, DelaySeconds = simulation.DelayToEndAds };
            IronSourceInstaller.Install(container, config, network, isAuthoringEnvironment: false);
        }
        else
        {
            if (mediation is not null)
            {
                Log.Warning($"Ads:Mediation '{mediation}' is unknown (only '{SCRIPTED_MEDIATION}'); the simulator stays");
            }
            container.Bind<AbstractAdConfig>().FromInstance(new AbstractAdConfig()).AsSingle();
        }
    }
}
