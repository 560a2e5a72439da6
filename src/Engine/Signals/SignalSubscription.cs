namespace StickyBlob.Engine.Signals;

/// <summary>One handler on one signal; disposing it unsubscribes (once, later calls do nothing).</summary>
internal sealed class SignalSubscription<TSignal> : IDisposable
{
    private readonly Delegate _original;
    private SignalChannel<TSignal>? _channel;

    public SignalSubscription(SignalChannel<TSignal> channel, Action<TSignal>? typed, Action? plain)
    {
        _channel = channel;
        if (typed is not null)
        {
            _original = typed;
            Handler = typed;
        }
        else
        {
            _original = plain!;
            // Wrapped once here so a fire calls every handler the same way.
            Handler = _ => plain!();
        }
    }

    public Action<TSignal> Handler { get; }

    public bool Handles(Delegate handler) => _channel is not null && Equals(_original, handler);

    public void Dispose()
    {
        var channel = _channel;
        _channel = null;
        channel?.Remove(this);
    }

    internal void Detach() => _channel = null;
}
