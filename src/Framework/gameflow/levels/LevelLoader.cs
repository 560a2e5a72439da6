using Korvel.GameCore.Configs;
using R3;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.GameCore.Levels;

/// <summary>
/// Turns sub-level ids into the level on screen: one resource loader per id, at most one level shown, the previous
/// level hidden and its asset released when another is shown. A template is instantiated under the level root; any
/// other content goes to the scene's level object. A load that fails calls back with nothing and is logged.
/// </summary>
public class LevelLoader : Component, ILevelLoader
{
    // Authored: parent of instantiated levels, and the level object that stays in the scene.
    protected Transform? m_levelRoot;
    protected LevelInfo? m_levelObject;

    private readonly ReactiveProperty<LevelInfo?> m_currentLevelReactive = new(null);
    private LevelInfo? m_instantiatedLevel;

    [Inject]
    public DiContainer Container { get; set; } = null!;

    [Inject]
    public LevelResourceLoader.Factory LevelResourceLoaderFactory { get; set; } = null!;

    [Inject]
    public AssetDatabase Assets { get; set; } = null!;

    public Transform? LevelRoot
    {
        get => m_levelRoot;
        set => m_levelRoot = value;
    }

    public LevelInfo? LevelObject
    {
        get => m_levelObject;
        set => m_levelObject = value;
    }

    /// <summary>The level last shown (kept after hiding).</summary>
    public LevelInfo? CurrentLevel => m_currentLevelReactive.Value;

    public ReadOnlyReactiveProperty<LevelInfo?> CurrentLevelReactive => m_currentLevelReactive;

    /// <summary>The id of the level last shown (kept after hiding).</summary>
    public string? CurrentLevelId { get; private set; }

    public bool IsLevelShowed { get; private set; }

    public Dictionary<string, LevelResourceLoader> Loaders { get; } = new(StringComparer.Ordinal);

    /// <summary>Loads the sub-level; <paramref name="callback"/> gets its loader when loaded (at once if it is), or null when the load failed.</summary>
    public void Load(string levelId, Action<LevelResourceLoader?>? callback)
    {
        var loader = GetLevelResourceLoader(levelId, true);
        loader.Load(l =>
        {
            if (callback is null)
            {
                return;
            }
            callback(l.Asset is null ? null : l);
        });
    }

    /// <summary>Loads the sub-level and shows it; <paramref name="callback"/> gets the shown level, or null when it could not be shown.</summary>
    public void Show(string levelId, Action<LevelInfo?>? callback, bool reshow)
    {
        Load(levelId, loader =>
        {
            if (loader is null)
            {
                Log.Error($"LevelLoader: sub-level '{levelId}' could not be loaded; nothing is shown");
                callback?.Invoke(null);
                return;
            }
            if (!reshow && levelId == CurrentLevelId && IsLevelShowed)
            {
                callback?.Invoke(CurrentLevel);
                return;
            }
            if (CurrentLevelId is null || CurrentLevelId == levelId)
            {
                ShowLoaded(loader, callback);
                return;
            }
            Unload(GetLevelResourceLoader(CurrentLevelId, true), _ => ShowLoaded(loader, callback));
        });
    }

    /// <summary>Hides the level on screen: an instantiated one is destroyed, the scene's level object deactivated; both are disarmed.</summary>
    public bool TryHideCurrentLevel()
    {
        if (CurrentLevelId is null || !IsLevelShowed)
        {
            return false;
        }
        if (m_instantiatedLevel is not null)
        {
            var level = m_instantiatedLevel;
            m_instantiatedLevel = null;
            DeInitialize(level);
            World.Destroy(level.GameObject);
            m_levelRoot?.GameObject.SetActive(false);
        }
        else if (m_levelObject is not null)
        {
            // Disarmed like an instance, so the next Initialize does not double its subscriptions.
            DeInitialize(m_levelObject);
            m_levelObject.GameObject.SetActive(false);
        }
        IsLevelShowed = false;
        return true;
    }

    /// <summary>Unloads the sub-level's loader (hiding it first when it is the current level); the callback gets the loader, or null when there was none.</summary>
    public void TryUnload(string levelId, Action<LevelResourceLoader?>? callback) =>
        Unload(levelId is not null && Loaders.TryGetValue(levelId, out var loader) ? loader : null, callback);

    /// <summary>The loader of the id; a missing one is always created and entered in <see cref="Loaders"/>.</summary>
    public LevelResourceLoader GetLevelResourceLoader(string levelId, bool autoCreate)
    {
        ArgumentNullException.ThrowIfNull(levelId);
        if (!Loaders.TryGetValue(levelId, out var loader))
        {
            loader = LevelResourceLoaderFactory.Create(levelId);
            Loaders[levelId] = loader;
        }
        return loader;
    }

    public LevelResourceLoader? GetActiveLevelResourceLoader() =>
        CurrentLevelId is null ? null : GetLevelResourceLoader(CurrentLevelId, true);

    public bool IsLevel(string levelId) => levelId == CurrentLevelId;

    /// <summary>Instantiates the level template under the level root with injection; null (and logged) when it carries no level.</summary>
    public virtual LevelInfo? CreateLevel(TemplateAsset template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var instance = Assets.Instantiate(template, m_levelRoot, false, Container.InjectGameObject);
        if (instance is null)
        {
            return null;
        }
        var level = instance.GetComponentInChildren<LevelInfo>(includeInactive: true);
        if (level is null)
        {
            Log.Error($"LevelLoader: template '{template.File}' carries no {nameof(LevelInfo)}");
            World.Destroy(instance);
        }
        return level;
    }

    void ILevelLoader.Load(string levelId, Action<bool>? onLoaded) => Load(levelId, l => onLoaded?.Invoke(l is not null));

    void ILevelLoader.Show(string levelId, Action<string?>? onShown, bool reshow) =>
        Show(levelId, level => onShown?.Invoke(level is null ? null : levelId), reshow);

    protected override void OnDestroy()
    {
        foreach (var loader in Loaders.Values)
        {
            loader.Dispose();
        }
        Loaders.Clear();
        m_currentLevelReactive.Dispose();
    }

    private void Unload(LevelResourceLoader? resourceLoader, Action<LevelResourceLoader?>? callback)
    {
        if (resourceLoader is null)
        {
            callback?.Invoke(null);
            return;
        }
        if (resourceLoader.Id == CurrentLevelId)
        {
            TryHideCurrentLevel();
            CurrentLevelId = null;
        }
        resourceLoader.Unload(l =>
        {
            if (Loaders.TryGetValue(l.Id, out var current) && ReferenceEquals(current, l))
            {
                Loaders.Remove(l.Id);
            }
            callback?.Invoke(l);
        });
    }

    private void ShowLoaded(LevelResourceLoader loader, Action<LevelInfo?>? callback)
    {
        if (IsLevelShowed)
        {
            TryHideCurrentLevel();
        }
        CurrentLevelId = loader.Id;
        LevelInfo? level;
        LevelConfig? config = null;
        if (loader.Asset is TemplateAsset template)
        {
            m_levelRoot?.GameObject.SetActive(true);
            m_instantiatedLevel = CreateLevel(template);
            level = m_instantiatedLevel;
        }
        else
        {
            m_levelObject?.GameObject.SetActive(true);
            config = loader.Asset as LevelConfig;
            level = m_levelObject;
        }
        if (level is null)
        {
            Log.Error($"LevelLoader: sub-level '{loader.Id}' has no level to show (no level object for its configuration, or a template without a level)");
            m_levelRoot?.GameObject.SetActive(false);
            callback?.Invoke(null);
            return;
        }
        try
        {
            level.Initialize(config);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"LevelLoader: initialising sub-level '{loader.Id}' failed");
        }
        IsLevelShowed = true;
        m_currentLevelReactive.Value = m_instantiatedLevel ?? m_levelObject;
        callback?.Invoke(CurrentLevel);
    }

    private static void DeInitialize(LevelInfo level)
    {
        try
        {
            level.DeInitialize();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"LevelLoader: disarming level '{level.Name}' failed");
        }
    }
}
