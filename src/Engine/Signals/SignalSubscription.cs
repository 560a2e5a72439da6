namespace StickyBlob.Engine.Signals;

/// <summary>One handler on one signal; disposing it unsubscribes (once, later calls do nothing).</summary>
internal sealed class SignalSubscription<TSignal> : IDisposable
{
    private readonly Action<TSignal>? _typed;
    private readonly Action? _plain;
    private SignalChannel<TSignal>? _channel;

    public SignalSubscription(SignalChannel<TSignal> channel, Action<TSignal>? typed, Action? plain)
    {
        _channel = channel;
        _typed = typed;
        _plain = plain;
    }

    public bool Handles(Delegate handler) =>
        _channel is not null && (Equals(_typed, handler) || Equals(_plain, handler));

    public void Invoke(TSignal signal)
    {
        if (_typed is not null)
        {
            _typed(signal);
        }
        else
        {
            _plain!();
        }
    }

    public void Dispose()
    {
        var channel = _channel;
        _channel = null;
        channel?.Remove(this);
    }

    internal void Detach() => _channel = null;
}
