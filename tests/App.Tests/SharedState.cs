using Korvel.Core.Analytics;
using Korvel.Core.RemoteConfigs;
using StickyBlob.Game.Gameplay.Catapult;

namespace StickyBlob.App.Tests;

/// <summary>
/// The process-wide state the game defines (the analytics hub, the remote-config issue list, the throw target's
/// flag), reset before each in-process run so one run's managers and issues never reach the next.
/// </summary>
internal static class SharedState
{
    public static void Reset()
    {
        KorvelAdsAnalytics.ResetShared();
        FirebaseEventsHandler.ResetShared();
        ThrowTargetController.ResetShared();
    }
}
