using StickyBlob.Engine.Core;

namespace Korvel.Core.Assets;

/// <summary>
/// The outcome of an asset step built on the asset database (a load checked for a component, an instance's
/// component). It completes once, on the main thread; a handler added after completion runs at once.
/// </summary>
public sealed class AssetOperation<T>
    where T : class
{
    private readonly Completion<Action<AssetOperation<T>>, AssetOperation<T>> _completion =
        new(static (listener, operation) => listener(operation), static () => $"Completion handler of {typeof(T).Name} operation failed");

    public bool IsDone => _completion.IsDone;

    public bool Succeeded => IsDone && Error is null;

    public T? Result { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Set when released: a released operation never completes.</summary>
    public bool IsReleased { get; private set; }

    internal Action? OnRelease { get; set; }

    public event Action<AssetOperation<T>>? Completed
    {
        add => _completion.Add(value);
        remove => _completion.Remove(value);
    }

    /// <summary>Gives back what the operation holds (the loaded asset or the instance).</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }
        IsReleased = true;
        var release = OnRelease;
        OnRelease = null;
        _completion.Abandon();
        release?.Invoke();
    }

    internal void Succeed(T result)
    {
        if (IsReleased || IsDone)
        {
            return;
        }
        Result = result;
        _completion.Complete(this);
    }

    internal void Fail(string error)
    {
        if (IsReleased || IsDone)
        {
            return;
        }
        Error = error;
        _completion.Complete(this);
    }
}
