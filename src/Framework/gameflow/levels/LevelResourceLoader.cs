using R3;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.GameCore.Levels;

/// <summary>
/// Loads one sub-level's content asset (a template or a level configuration) through the catalogue and calls back
/// its waiting callers in order. A load that fails calls back too, with no <see cref="Asset"/>, and leaves the
/// loader in <see cref="State.None"/> so a later load tries again.
/// </summary>
public class LevelResourceLoader : IDisposable
{
    private readonly List<Action<LevelResourceLoader>> m_loadCallbacks = new();
    private readonly ReactiveProperty<State> _curState = new(State.None);
    private readonly AssetDatabase _assets;
    private readonly World _world;
    private AssetHandle<object>? m_targetLoadingAsset;

    public LevelResourceLoader(string id, GameCoreConfig gameConfig, AssetDatabase assets, World world)
    {
        Id = id ?? string.Empty;
        GameConfig = gameConfig;
        _assets = assets;
        _world = world;
        IsLoaded = _curState.Select(s => s == State.Loaded).ToReadOnlyReactiveProperty();
    }

    public enum State
    {
        None = 0,
        Loading = 1,
        Loaded = 2,
        Unloading = 3,
    }

    public string Id { get; }

    /// <summary>The loaded content asset: a template, a level configuration, or another asset; null when not loaded.</summary>
    public object? Asset { get; private set; }

    public ReadOnlyReactiveProperty<State> CurState => _curState;

    public ReadOnlyReactiveProperty<bool> IsLoaded { get; }

    /// <summary>Gives the sub-level catalogue.</summary>
    public GameCoreConfig GameConfig { get; }

    /// <summary>Starts the load (once, however many callers wait); <paramref name="callback"/> gets the loader when it has finished.</summary>
    public virtual void Load(Action<LevelResourceLoader>? callback)
    {
        if (callback is not null)
        {
            SubscribeLoaded(callback);
        }
        switch (_curState.Value)
        {
            case State.Loaded:
            case State.Loading:
                return;
            case State.Unloading:
                // An unload in progress finishes first; look again on the next frame.
                _world.MainThread.Post(() => Load(null));
                return;
        }
        _curState.Value = State.Loading;
        var assetId = GameConfig?.LevelsConfigAddressable?.GetLevel(Id);
        if (string.IsNullOrEmpty(assetId))
        {
            Log.Error($"LevelResourceLoader: sub-level '{Id}' is not in the catalogue");
            _curState.Value = State.None;
            CallBack();
            return;
        }
        var handle = _assets.Load<object>(assetId);
        m_targetLoadingAsset = handle;
        handle.Completed += OnAssetLoaded;
    }

    /// <summary>Releases the asset; while a load runs, waits for it to finish first.</summary>
    public virtual void Unload(Action<LevelResourceLoader>? callback)
    {
        if (_curState.Value == State.Loading)
        {
            m_loadCallbacks.Add(_ => Unload(callback));
            return;
        }
        _curState.Value = State.Unloading;
        Asset = null;
        ReleaseAsset();
        _curState.Value = State.None;
        callback?.Invoke(this);
    }

    /// <summary>Adds a caller waiting for the load; on a loaded loader every waiting caller is called now.</summary>
    public void SubscribeLoaded(Action<LevelResourceLoader> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_loadCallbacks.Add(callback);
        if (_curState.Value == State.Loaded)
        {
            CallBack();
        }
    }

    public void Dispose()
    {
        ReleaseAsset();
        _curState.Dispose();
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{nameof(LevelResourceLoader)}({Id}: {_curState.Value})";

    private void OnAssetLoaded(AssetHandle<object> handle)
    {
        if (!ReferenceEquals(handle, m_targetLoadingAsset))
        {
            return;
        }
        if (handle.Status == AssetStatus.Succeeded)
        {
            Asset = handle.Result;
            if (_curState.Value == State.Loading)
            {
                _curState.Value = State.Loaded;
            }
        }
        else
        {
            Log.Error($"LevelResourceLoader: sub-level '{Id}' did not load: {handle.Error}");
            ReleaseAsset();
            Asset = null;
            _curState.Value = State.None;
        }
        CallBack();
    }

    private void ReleaseAsset()
    {
        var handle = m_targetLoadingAsset;
        m_targetLoadingAsset = null;
        if (handle is not null)
        {
            _assets.Release(handle);
        }
    }

    private void CallBack()
    {
        // Callers added while calling back wait for the next load.
        var callbacks = m_loadCallbacks.ToArray();
        m_loadCallbacks.Clear();
        foreach (var callback in callbacks)
        {
            try
            {
                callback(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"LevelResourceLoader: a load callback of '{Id}' failed");
            }
        }
    }

    public class Factory : Factory<string, LevelResourceLoader>
    {
    }
}
