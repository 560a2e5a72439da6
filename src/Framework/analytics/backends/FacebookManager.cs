/*
 * Starts the social service from Start or a later TryInit call and publishes readiness and
 * visibility as reactive values. Init's two callbacks feed them: OnInitComplete reports readiness,
 * and the visibility callback writes the shown flag.
 */
using Korvel.Core.Managers;
using R3;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Analytics;

/// <summary>Starts the social-network service once per run and says when it is ready and whether the game is shown.</summary>
public sealed class FacebookManager : RootSingletonManager<FacebookManager>
{
    private readonly ReactiveProperty<bool> m_isInitialized = new(false);
    private readonly ReactiveProperty<bool> m_isGameShown = new(true);
    private bool m_underInitialization;

    [Inject]
    public ISocialAnalyticsService Service { get; set; } = null!;

    public ReadOnlyReactiveProperty<bool> IsInitialized => m_isInitialized;

    public ReadOnlyReactiveProperty<bool> IsGameShown => m_isGameShown;

    protected override void Start() => TryInit();

    public void TryInit()
    {
        if (m_underInitialization)
        {
            return;
        }
        if (Service.IsInitialized)
        {
            Service.ActivateApp();
            return;
        }
        // Set before Init, so a completion callback that runs inside Init can still clear it; set
        // afterwards, it would stay true and block later calls.
        m_underInitialization = true;
        Service.Init(OnInitComplete, shown => m_isGameShown.Value = shown);
    }

    private void OnInitComplete()
    {
        // Cleared before the success check, so after a failed start TryInit can call Init again.
        m_underInitialization = false;
        if (!Service.IsInitialized)
        {
            Log.Warning("Failed to Initialize the Facebook SDK");
            return;
        }
        Service.ActivateApp();
        m_isInitialized.Value = true;
    }
}
