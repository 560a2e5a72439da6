using StickyBlob.Engine.Logging;

namespace Korvel.Core.Assets;

/// <summary>
/// The outcome of an asset step built on the asset database (a load checked for a component, an instance's
/// component). It completes once, on the main thread; a handler added after completion runs at once.
/// </summary>
public sealed class AssetOperation<T>
    where T : class
{
    private Action<AssetOperation<T>>? _completed;

    public bool IsDone { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    public T? Result { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Set when released: a released operation never completes.</summary>
    public bool IsReleased { get; private set; }

    internal Action? OnRelease { get; set; }

    public event Action<AssetOperation<T>>? Completed
    {
        add
        {
            if (IsDone)
            {
                SafeCallbacks.Invoke(value, this, Describe);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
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
        _completed = null;
        release?.Invoke();
    }

    internal void Succeed(T result)
    {
        Result = result;
        Finish();
    }

    internal void Fail(string error)
    {
        Error = error;
        Finish();
    }

    private void Finish()
    {
        if (IsReleased || IsDone)
        {
            return;
        }
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        SafeCallbacks.InvokeEach(handlers, this, Describe);
    }

    private static string Describe(AssetOperation<T> operation) => $"Completion handler of {typeof(T).Name} operation failed";
}
