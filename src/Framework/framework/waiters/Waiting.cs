using Korvel.Core.Commands;
using StickyBlob.Engine.Content;

namespace Korvel.Core.Waiters;

/// <summary>Base of waiters authored as configuration assets.</summary>
public abstract class Waiting : ConfigAsset, IWaiter
{
    public abstract AbstractCommand? GetWaiter();
}
