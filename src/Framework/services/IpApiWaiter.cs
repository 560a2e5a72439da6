using Korvel.Core.Commands;
using Korvel.Core.Utils;
using Korvel.Core.Waiters;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Services;

/// <summary>Boot waiter (a waiter asset, or bound in code): runs the region lookup and lets boot go on when the answer (or its failure) arrives; at once without a network.</summary>
public sealed class IpApiWaiter : Waiting, IOrder
{
    [Inject]
    public ActionCommand.Factory m_commandFactory { get; set; } = null!;

    [Inject]
    public IpApiService Service { get; set; } = null!;

    public int Order => 0;

    public override AbstractCommand? GetWaiter() => m_commandFactory.Create(complete =>
    {
        if (!Service.HasInternet)
        {
            complete(true);
            return;
        }
        var done = false;
        Service.GeoDataRequest(_ =>
        {
            if (!done)
            {
                done = true;
                complete(true);
            }
        });
    });
}
