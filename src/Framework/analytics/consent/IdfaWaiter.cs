using Korvel.Core.Commands;
using Korvel.Core.Utils;
using Korvel.Core.Waiters;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Analytics;

/// <summary>The first boot waiter where the platform has a tracking prompt: completes, always with success, once the prompt is answered.</summary>
public sealed class IdfaWaiter : IWaiter, IOrder
{
    public const int ORDER = -1000;

    [Inject]
    public ActionCommand.Factory m_commandFactory { get; set; } = null!;

    [Inject]
    public IdfaController m_idfaController { get; set; } = null!;

    public int Order => ORDER;

    public AbstractCommand? GetWaiter() => m_commandFactory.Create(complete => m_idfaController.ShowRequest(_ => complete(true)));
}
