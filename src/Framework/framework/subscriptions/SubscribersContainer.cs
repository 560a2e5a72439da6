using R3;

namespace Korvel.Core.Subscriptions;

/// <summary>
/// Subscription handles filed by key, so that an owner can drop one group (a stage, a widget) or all of them.
/// Keys compare by value: two boxed <see cref="SubscriptionStage.Show"/> values are the same key.
/// </summary>
public sealed class SubscribersContainer
{
    private readonly Dictionary<object, List<IDisposable>> _subscribers = new();

    /// <summary>Subscribes <paramref name="callback"/> and files the handle under the key (null: the container itself).</summary>
    public void Subscribe<T>(Observable<T> reactProp, Action<T> callback, object? subscriptionKey = null)
    {
        ArgumentNullException.ThrowIfNull(reactProp);
        ArgumentNullException.ThrowIfNull(callback);
        var key = subscriptionKey ?? this;
        if (!_subscribers.TryGetValue(key, out var list))
        {
            list = new List<IDisposable>();
            _subscribers.Add(key, list);
        }
        list.Add(reactProp.Subscribe(callback));
    }

    /// <summary>Disposes the key's handles in filing order and empties its list; an unknown key does nothing.</summary>
    public void FreeSubscribers(object? key = null)
    {
        if (_subscribers.TryGetValue(key ?? this, out var list))
        {
            DisposeAll(list);
        }
    }

    /// <summary>Disposes every handle of every key, then forgets all keys.</summary>
    public void FreeAllSubscribers()
    {
        foreach (var list in _subscribers.Values.ToArray())
        {
            DisposeAll(list);
        }
        _subscribers.Clear();
    }

    public bool IsEmpty()
    {
        foreach (var list in _subscribers.Values)
        {
            if (list.Count > 0)
            {
                return false;
            }
        }
        return true;
    }

    private static void DisposeAll(List<IDisposable> list)
    {
        // A dispose that subscribes again under the same key must not change the list being walked.
        var handles = list.ToArray();
        list.Clear();
        foreach (var handle in handles)
        {
            handle.Dispose();
        }
    }
}
