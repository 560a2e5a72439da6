using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Signals;

/// <summary>
/// Typed messages between parts that do not know each other. A signal is its payload type plus an
/// optional id; it must be declared before it is delivered. Handlers run synchronously, in
/// subscription order, inside the fire call. Main thread only.
/// </summary>
public sealed class SignalBus
{
    private object?[] _byType = Array.Empty<object?>();
    private readonly HashSet<SignalKey> _warned = new();

    /// <summary>Declare a signal; declaring it again warns and returns the same declaration.</summary>
    public SignalDeclaration DeclareSignal<TSignal>(object? id = null)
    {
        var channel = GetOrCreate<TSignal>(id);
        if (channel.Declared)
        {
            Log.Warning($"Signal '{channel.Name}' is already declared");
        }
        channel.Declared = true;
        return new SignalDeclaration(typeof(TSignal), id, value => channel.RequireSubscriber = value);
    }

    public bool IsDeclared<TSignal>(object? id = null) => Find<TSignal>(id)?.Declared ?? false;

    /// <summary>The number of handlers on a signal (declared or not).</summary>
    public int SubscriberCount<TSignal>(object? id = null) => Find<TSignal>(id)?.Count ?? 0;

    public IDisposable Subscribe<TSignal>(Action<TSignal> handler) => Add<TSignal>(null, handler, null);

    public IDisposable Subscribe<TSignal>(Action handler) => Add<TSignal>(null, null, handler);

    /// <summary>Subscribe to the signal with this id only; fires of the same type with another id or none never reach it.</summary>
    public IDisposable SubscribeId<TSignal>(object id, Action<TSignal> handler) => Add<TSignal>(RequireId(id), handler, null);

    public IDisposable SubscribeId<TSignal>(object id, Action handler) => Add<TSignal>(RequireId(id), null, handler);

    /// <summary>Remove the first subscription of this handler; false (and no fault) when it is not subscribed.</summary>
    public bool Unsubscribe<TSignal>(Action<TSignal> handler) => Remove<TSignal>(null, handler);

    public bool Unsubscribe<TSignal>(Action handler) => Remove<TSignal>(null, handler);

    public bool UnsubscribeId<TSignal>(object id, Action<TSignal> handler) => Remove<TSignal>(RequireId(id), handler);

    public bool UnsubscribeId<TSignal>(object id, Action handler) => Remove<TSignal>(RequireId(id), handler);

    /// <summary>Deliver to the signal's handlers; an undeclared signal is not delivered and warns once.</summary>
    public void Fire<TSignal>(TSignal signal) => FireCore(null, signal, warn: true);

    public void FireId<TSignal>(object id, TSignal signal) => FireCore(RequireId(id), signal, warn: true);

    /// <summary>Deliver when declared; false, silently, when not.</summary>
    public bool TryFire<TSignal>(TSignal signal) => FireCore(null, signal, warn: false);

    public bool TryFireId<TSignal>(object id, TSignal signal) => FireCore(RequireId(id), signal, warn: false);

    private static object RequireId(object id) => id ?? throw new ArgumentNullException(nameof(id));

    private bool FireCore<TSignal>(object? id, TSignal signal, bool warn)
    {
        var channel = Find<TSignal>(id);
        if (channel is { Declared: true })
        {
            channel.Fire(signal);
            return true;
        }
        // Bad wiring is reported, never fatal; once per signal so a per-frame fire does not flood the log.
        var key = new SignalKey(typeof(TSignal), id);
        if (warn && _warned.Add(key))
        {
            Log.Warning($"Signal '{key}' is not declared; fire ignored");
        }
        return false;
    }

    private IDisposable Add<TSignal>(object? id, Action<TSignal>? typed, Action? plain)
    {
        if (typed is null && plain is null)
        {
            throw new ArgumentNullException(nameof(typed), "A signal handler is null");
        }
        var channel = GetOrCreate<TSignal>(id);
        if (!channel.Declared && _warned.Add(channel.Key))
        {
            Log.Warning($"Signal '{channel.Name}' is not declared; the subscription waits for its declaration");
        }
        return channel.Add(typed, plain);
    }

    private bool Remove<TSignal>(object? id, Delegate? handler) =>
        handler is not null && (Find<TSignal>(id)?.Remove(handler) ?? false);

    private SignalChannel<TSignal>? Find<TSignal>(object? id)
    {
        var index = SignalTypeIndex<TSignal>.Value;
        var byType = _byType;
        return index < byType.Length && byType[index] is SignalTypeChannels<TSignal> channels ? channels.Find(id) : null;
    }

    private SignalChannel<TSignal> GetOrCreate<TSignal>(object? id)
    {
        var index = SignalTypeIndex<TSignal>.Value;
        if (index >= _byType.Length)
        {
            Array.Resize(ref _byType, Math.Max(index + 1, _byType.Length * 2));
        }
        if (_byType[index] is not SignalTypeChannels<TSignal> channels)
        {
            channels = new SignalTypeChannels<TSignal>();
            _byType[index] = channels;
        }
        return channels.GetOrCreate(id);
    }
}
