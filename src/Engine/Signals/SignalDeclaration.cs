namespace StickyBlob.Engine.Signals;

/// <summary>A declared signal; by default firing it with no subscriber is fine and silent.</summary>
public sealed class SignalDeclaration
{
    private readonly Action<bool> _setRequireSubscriber;

    internal SignalDeclaration(Type signalType, object? id, Action<bool> setRequireSubscriber)
    {
        SignalType = signalType;
        Id = id;
        _setRequireSubscriber = setRequireSubscriber;
    }

    public Type SignalType { get; }

    public object? Id { get; }

    /// <summary>Log a warning when the signal is fired while nobody listens.</summary>
    public SignalDeclaration RequireSubscriber()
    {
        _setRequireSubscriber(true);
        return this;
    }

    /// <summary>Firing with no subscriber is fine (the default).</summary>
    public SignalDeclaration OptionalSubscriber()
    {
        _setRequireSubscriber(false);
        return this;
    }
}
