/*
 * Wraps the start of the mediation service in a command for the boot sequence: GetWaiter builds it
 * with the injected factory, and running it calls InitializeIronSource on the manager, then
 * signals completion.
 */
using Korvel.Core.Commands;
using Korvel.Core.Utils;
using Korvel.Core.Waiters;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Ads;

/// <summary>The boot waiter that starts the mediation service, among the first ones; it always completes.</summary>
public sealed class IronSourceInitializer : IWaiter, IOrder
{
    public const int ORDER = -999;

    [Inject]
    public ActionCommand.Factory m_commandFactory { get; set; } = null!;

    [Inject]
    public IronSourceAdManager m_ironSourceAdManager { get; set; } = null!;

    public int Order => ORDER;

    public AbstractCommand? GetWaiter() => m_commandFactory.Create(complete =>
    {
        try
        {
            m_ironSourceAdManager.InitializeIronSource();
        }
#pragma warning disable CA1031 // A service that fails to start must not hold boot for ever.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, "Ads: the mediation service did not start");
        }
        // Reached after a caught exception too, so true means the step has ended; IsNetworkStarted
        // tells whether the service started.
        complete(true);
    });
}
