using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Core;

/// <summary>
/// The subscriptions one arming (an <c>Init</c>, an <c>Initialize</c>, a state's enter) made, released together by
/// its disarming. Releasing disposes the last made first; one that throws is logged and the rest still go.
/// </summary>
public sealed class Subscriptions
{
    private readonly List<IDisposable> _items = new();

    /// <summary>Subscriptions held now.</summary>
    public int Count => _items.Count;

    public void Add(IDisposable subscription)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        _items.Add(subscription);
    }

    /// <summary>Subscribes <paramref name="handler"/> to a plain event and holds the subscription that removes it again.</summary>
    public void Add<TDelegate>(TDelegate handler, Action<TDelegate> add, Action<TDelegate> remove)
        where TDelegate : Delegate => Add(EventSubscription.Of(handler, add, remove));

    public void Release()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            try
            {
                _items[i].Dispose();
            }
#pragma warning disable CA1031 // One subscription that cannot be released must not keep the others.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Exception(e, "A subscription could not be released");
            }
        }
        _items.Clear();
    }
}
