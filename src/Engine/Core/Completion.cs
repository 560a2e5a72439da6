using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Core;

/// <summary>
/// The outcome of one-shot work (a command, an asset load, a scene load), with one rule for its listeners: the work
/// completes once; listeners run in the order they were added, each on its own (a listener that throws is logged
/// and the others still run); a listener added after completion runs at once with the result.
/// </summary>
/// <typeparam name="TListener">The listener's delegate type, as the owner's event declares it.</typeparam>
/// <typeparam name="TResult">What completion carries to the listeners.</typeparam>
public sealed class Completion<TListener, TResult>
    where TListener : Delegate
{
    private readonly Action<TListener, TResult> _call;
    private readonly Func<string> _describe;
    private readonly bool _repeatable;
    private TListener? _listeners;

    /// <param name="call">Calls one listener with the result (the owner adds what its event passes besides).</param>
    /// <param name="describe">The log line for a listener that throws; built only then.</param>
    /// <param name="repeatable">
    /// Keeps the listeners after completion so that <see cref="Repeat"/> can reach them again: only for work whose
    /// contract reports more than once (a parallel command reports each further failing child).
    /// </param>
    public Completion(Action<TListener, TResult> call, Func<string> describe, bool repeatable = false)
    {
        _call = call;
        _describe = describe;
        _repeatable = repeatable;
    }

    public bool IsDone { get; private set; }

    /// <summary>Set once abandoned: it never completes and keeps no listener.</summary>
    public bool IsAbandoned { get; private set; }

    /// <summary>The result it completed with (default until then).</summary>
    public TResult Result { get; private set; } = default!;

    /// <summary>Adds a listener; after completion it runs at once with the result.</summary>
    public void Add(TListener? listener)
    {
        if (listener is null || IsAbandoned)
        {
            return;
        }
        if (!IsDone || _repeatable)
        {
            _listeners = (TListener?)Delegate.Combine(_listeners, listener);
        }
        if (IsDone)
        {
            CallEach(listener, Result);
        }
    }

    public void Remove(TListener? listener) => _listeners = (TListener?)Delegate.Remove(_listeners, listener);

    /// <summary>Completes with <paramref name="result"/> and tells every listener; false (and nothing told) when it already has.</summary>
    public bool Complete(TResult result)
    {
        if (IsDone || IsAbandoned)
        {
            return false;
        }
        Result = result;
        IsDone = true;
        var listeners = _listeners;
        if (!_repeatable)
        {
            _listeners = null;
        }
        CallEach(listeners, result);
        return true;
    }

    /// <summary>
    /// For repeatable work that has completed: tells the listeners still added a further <paramref name="report"/>
    /// (the result stays the first one); the first report is <see cref="Complete"/>'s.
    /// </summary>
    public void Repeat(TResult report)
    {
        if (!_repeatable || !IsDone)
        {
            Complete(report);
            return;
        }
        CallEach(_listeners, report);
    }

    /// <summary>Gives up on the work: it never completes, and its listeners are dropped.</summary>
    public void Abandon()
    {
        IsAbandoned = true;
        _listeners = null;
    }

    private void CallEach(TListener? listeners, TResult result) => SafeCallbacks.InvokeEach(listeners, _call, result, _describe);
}
