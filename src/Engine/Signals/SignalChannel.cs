using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Signals;

/// <summary>
/// The subscribers of one signal. The handler list is copied on every change and a fire walks the
/// copy it started with, so handlers may subscribe or unsubscribe while it runs (effective from the
/// next fire) and a steady fire allocates nothing.
/// </summary>
internal sealed class SignalChannel<TSignal>
{
    private SignalSubscription<TSignal>[] _subscriptions = Array.Empty<SignalSubscription<TSignal>>();
    private Action<TSignal>[] _handlers = Array.Empty<Action<TSignal>>();

    public SignalChannel(SignalKey key)
    {
        Key = key;
        Name = key.ToString();
    }

    public SignalKey Key { get; }

    public string Name { get; }

    public bool Declared { get; set; }

    public bool RequireSubscriber { get; set; }

    public int Count => _subscriptions.Length;

    public SignalSubscription<TSignal> Add(Action<TSignal>? typed, Action? plain)
    {
        var subscription = new SignalSubscription<TSignal>(this, typed, plain);
        Publish([.. _subscriptions, subscription]);
        return subscription;
    }

    /// <summary>Removes the first subscription of this handler; false when there is none.</summary>
    public bool Remove(Delegate handler)
    {
        var current = _subscriptions;
        for (var i = 0; i < current.Length; i++)
        {
            if (current[i].Handles(handler))
            {
                current[i].Detach();
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public void Remove(SignalSubscription<TSignal> subscription)
    {
        var at = Array.IndexOf(_subscriptions, subscription);
        if (at >= 0)
        {
            RemoveAt(at);
        }
    }

    public void Fire(TSignal signal)
    {
        var handlers = _handlers;
        if (handlers.Length == 0 && RequireSubscriber)
        {
            Log.Warning($"Signal '{Name}' fired with no subscriber");
            return;
        }
        var i = 0;
        while (i < handlers.Length)
        {
            // The guard sits outside the loop so the common path is a plain walk over the handlers.
            try
            {
                for (; i < handlers.Length; i++)
                {
                    handlers[i](signal);
                }
            }
            catch (Exception exception)
            {
                // One faulty handler must not keep the others from hearing the signal.
                Log.Exception(exception, $"Handler of signal '{Name}' failed");
                i++;
            }
        }
    }

    private void RemoveAt(int index)
    {
        var current = _subscriptions;
        var next = new SignalSubscription<TSignal>[current.Length - 1];
        Array.Copy(current, 0, next, 0, index);
        Array.Copy(current, index + 1, next, index, current.Length - index - 1);
        Publish(next);
    }

    private void Publish(SignalSubscription<TSignal>[] subscriptions)
    {
        var handlers = new Action<TSignal>[subscriptions.Length];
        for (var i = 0; i < subscriptions.Length; i++)
        {
            handlers[i] = subscriptions[i].Handler;
        }
        _subscriptions = subscriptions;
        _handlers = handlers;
    }
}
