using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Assets;

/// <summary>An asset load or instantiation that completes on the main thread, during a frame.</summary>
public abstract class AssetHandle
{
    private protected AssetHandle(string key, AssetLocation? location)
    {
        Key = key;
        Location = location;
    }

    /// <summary>The id, address or label the load was asked for.</summary>
    public string Key { get; }

    /// <summary>The manifest entry, when the key named one.</summary>
    public AssetLocation? Location { get; }

    public AssetStatus Status { get; private protected set; }

    public bool IsDone => Status != AssetStatus.Pending;

    public string? Error { get; private protected set; }

    /// <summary>True once given back with <see cref="AssetDatabase.Release"/>; a released handle never completes.</summary>
    public bool IsReleased { get; internal set; }

    public abstract object? ResultObject { get; }

    internal Action? OnRelease { get; set; }

    public override string ToString() => $"{Key}: {Status}{(Error is null ? string.Empty : " (" + Error + ")")}";
}

/// <summary>A typed <see cref="AssetHandle"/>: <see cref="Result"/> once succeeded.</summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    private readonly Completion<Action<AssetHandle<T>>, AssetHandle<T>> _completion;

    internal AssetHandle(string key, AssetLocation? location) : base(key, location) =>
        _completion = new(static (listener, handle) => listener(handle), () => $"Completion handler of asset '{Key}' failed");

    public T? Result { get; private set; }

    public override object? ResultObject => Result;

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<AssetHandle<T>>? Completed
    {
        add => _completion.Add(value);
        remove => _completion.Remove(value);
    }

    internal void Succeed(T result)
    {
        if (IsDone)
        {
            return;
        }
        Result = result;
        Status = AssetStatus.Succeeded;
        _completion.Complete(this);
    }

    internal void Fail(string error)
    {
        if (IsDone)
        {
            return;
        }
        Error = error;
        Status = AssetStatus.Failed;
        _completion.Complete(this);
    }
}
