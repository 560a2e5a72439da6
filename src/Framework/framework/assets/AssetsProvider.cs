using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Assets;

/// <summary>
/// Loads assets by manifest id or address and preloads everything labelled <see cref="PreloadLabel"/>.
/// Every key is looked up in the manifest only; none is ever turned into a path.
/// </summary>
public class AssetsProvider
{
    public const string PreloadLabel = "Preload";

    private readonly AssetDatabase _assets;
    private readonly List<AssetHandle> _preloaded = new();

    public AssetsProvider(AssetDatabase assets) => _assets = assets ?? throw new ArgumentNullException(nameof(assets));

    /// <summary>Raised when a preload has loaded every labelled asset.</summary>
    public event Action? LoadCompleted;

    /// <summary>Raised with the reason when a preload could not load every labelled asset.</summary>
    public event Action<string>? LoadFailed;

    public AssetDatabase Database => _assets;

    /// <summary>Starts loading the asset with that manifest id (panel templates).</summary>
    public AssetHandle<T> LoadByGuid<T>(string assetGuid) where T : class => _assets.LoadById<T>(assetGuid ?? string.Empty);

    /// <summary>Starts loading the asset with that address (reward models).</summary>
    public AssetHandle<T> LoadByName<T>(string assetName) where T : class => _assets.LoadByAddress<T>(assetName ?? string.Empty);

    /// <summary>Loads the asset of a manifest location; the task gives null (and the log says why) when it fails.</summary>
    public Task<T?> LoadAsset<T>(AssetLocation location) where T : class
    {
        ArgumentNullException.ThrowIfNull(location);
        var source = new TaskCompletionSource<T?>();
        var handle = _assets.Load<T>(location);
        handle.Completed += h =>
        {
            if (h.Status != AssetStatus.Succeeded)
            {
                Log.Error($"AssetsProvider: could not load '{location.Address}': {h.Error}");
            }
            source.TrySetResult(h.Result);
        };
        return source.Task;
    }

    /// <summary>
    /// Loads every asset labelled "Preload" that is a template, sound, sprite atlas, sprite or text (others are
    /// skipped) and keeps them loaded; raises <see cref="LoadCompleted"/> when all have loaded, or
    /// <see cref="LoadFailed"/> when any could not.
    /// </summary>
    public void PreloadAssets()
    {
        var started = new List<AssetHandle>();
        foreach (var location in _assets.Locations(PreloadLabel))
        {
            AssetHandle? handle = location.Type switch
            {
                AssetType.Template => _assets.Load<TemplateAsset>(location),
                AssetType.Sound or AssetType.SpriteAtlas or AssetType.Sprite => _assets.Load<RawAsset>(location),
                AssetType.Text => _assets.Load<TextAsset>(location),
                _ => null,
            };
            if (handle is not null)
            {
                started.Add(handle);
            }
        }
        if (started.Count == 0)
        {
            SafeCallbacks.InvokeEach(LoadCompleted, "A load-completed listener");
            return;
        }
        var remaining = started.Count;
        void OnDone()
        {
            if (--remaining > 0)
            {
                return;
            }
            var failed = started.Where(h => h.Status != AssetStatus.Succeeded).ToArray();
            _preloaded.AddRange(started.Where(h => h.Status == AssetStatus.Succeeded));
            if (failed.Length == 0)
            {
                SafeCallbacks.InvokeEach(LoadCompleted, "A load-completed listener");
                return;
            }
            var reason = $"{failed.Length} of {started.Count} preload assets failed: {string.Join("; ", failed.Select(f => f.Key + ": " + f.Error))}";
            Log.Error($"AssetsProvider: {reason}");
            SafeCallbacks.InvokeEach(LoadFailed, reason, static r => $"A load-failed listener ({r}) failed");
        }
        foreach (var handle in started)
        {
            Subscribe(handle, OnDone);
        }
    }

    private static void Subscribe(AssetHandle handle, Action onDone)
    {
        switch (handle)
        {
            case AssetHandle<TemplateAsset> template:
                template.Completed += _ => onDone();
                break;
            case AssetHandle<RawAsset> raw:
                raw.Completed += _ => onDone();
                break;
            case AssetHandle<TextAsset> text:
                text.Completed += _ => onDone();
                break;
        }
    }
}
