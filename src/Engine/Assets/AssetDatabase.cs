using System.Numerics;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Assets;

/// <summary>
/// The assets of a content directory, by manifest id, address or label. Files are read and checked on a
/// worker thread; every handle completes on the main thread at the start of a later <see cref="World.Frame"/>.
/// A key is only ever looked up in the manifest: it never becomes a path, so a key that is not there
/// fails its handle without touching the file system. Loaded assets are shared and counted; the last
/// <see cref="Release"/> drops one. Call it on the main thread.
/// </summary>
public sealed class AssetDatabase
{
    private const int MaxErrorsShown = 20;

    private readonly World _world;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, AssetHandle<GameObject>> _instances = new();
    private int _readsInFlight;
    private readonly Timing.WakeSignal _readDone = new();

    /// <summary>Reads the manifest; a missing content root or a bad manifest is logged and leaves the database empty.</summary>
    public AssetDatabase(World world, string contentRoot, ContentTypeRegistry? types = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        ArgumentNullException.ThrowIfNull(contentRoot);
        Types = types ?? ContentTypeRegistry.Default;
        var errors = new List<ContentError>();
        Manifest = AssetManifest.Load(contentRoot, errors);
        foreach (var error in errors)
        {
            Log.Error($"Assets: {error}");
        }
        if (errors.Count > 0 && Manifest.Locations.Count == 0)
        {
            Log.Error($"Assets: no assets available from {Manifest.ContentRoot}");
        }
    }

    public AssetManifest Manifest { get; }

    public ContentTypeRegistry Types { get; }

    public string ContentRoot => Manifest.ContentRoot;

    /// <summary>Assets loaded and held by at least one handle.</summary>
    public int LoadedCount => _entries.Values.Count(e => e.Loaded);

    /// <summary>Reads running on worker threads that have not yet handed their result to the main thread.</summary>
    public int ReadsInFlight => Volatile.Read(ref _readsInFlight);

    /// <summary>
    /// Blocks until every read in flight has handed its result to the main thread, for at most <paramref name="limit"/>;
    /// false when time ran out. A lockstep run calls it before each frame, so a load always lands in the frame after
    /// it was asked for, however long the read took.
    /// </summary>
    public bool WaitForReads(TimeSpan limit)
    {
        return ReadsInFlight == 0 || Timing.BoundedWait.Until(() => ReadsInFlight == 0, limit, _readDone);
    }

    /// <summary>Called with each path just before it is opened (tests watch what is read).</summary>
    internal Action<string>? FileOpening { get; set; }

    /// <summary>A manifest entry by id, else by address.</summary>
    public AssetLocation? Find(string key) => Manifest.Find(key);

    public IReadOnlyList<AssetLocation> Locations(string label) => Manifest.WithLabel(label);

    public AssetHandle<T> LoadById<T>(string id) where T : class => Load<T>(id, Manifest.FindById(Required(id)), "id");

    public AssetHandle<T> LoadByAddress<T>(string address) where T : class => Load<T>(address, Manifest.FindByAddress(Required(address)), "address");

    /// <summary>Loads by id, else by address.</summary>
    public AssetHandle<T> Load<T>(string key) where T : class => Load<T>(key, Manifest.Find(Required(key)), "id or address");

    public AssetHandle<T> Load<T>(AssetLocation location) where T : class
    {
        ArgumentNullException.ThrowIfNull(location);
        if (!ReferenceEquals(Manifest.FindById(location.Id), location))
        {
            return Refuse<T>(location.Id, $"Assets: location '{location.Id}' is not from this database's manifest");
        }
        var handle = new AssetHandle<T>(location.Id, location);
        var produced = ProducedType(location);
        if (produced is not null && !typeof(T).IsAssignableFrom(produced))
        {
            return Refuse(handle, $"Assets: '{location.Address}' is a {location.Type} asset ({produced.Name}), not a {typeof(T).Name}");
        }
        if (!_entries.TryGetValue(location.Id, out var entry))
        {
            entry = new Entry(location);
            _entries[location.Id] = entry;
            StartRead(entry, typeof(T));
        }
        entry.Refs++;
        handle.OnRelease = () => ReleaseEntry(entry);
        if (entry.Loaded)
        {
            _world.MainThread.Post(() => Deliver(handle, entry));
        }
        else
        {
            entry.Waiters.Add(() => Deliver(handle, entry));
        }
        return handle;
    }

    /// <summary>Loads every asset labelled <paramref name="label"/> (manifest order); fails, holding nothing, when any of them fails.</summary>
    public AssetHandle<IReadOnlyList<T>> LoadByLabel<T>(string label) where T : class
    {
        var locations = Manifest.WithLabel(Required(label));
        var handle = new AssetHandle<IReadOnlyList<T>>(label, null);
        if (locations.Count == 0)
        {
            Log.Warning($"Assets: no asset carries the label '{label}'");
            _world.MainThread.Post(() => { if (!handle.IsReleased) { handle.Succeed(Array.Empty<T>()); } });
            return handle;
        }
        var parts = locations.Select(Load<T>).ToArray();
        handle.OnRelease = () => { foreach (var p in parts) { Release(p); } };
        var remaining = parts.Length;
        foreach (var part in parts)
        {
            part.Completed += _ =>
            {
                if (--remaining > 0 || handle.IsReleased)
                {
                    return;
                }
                var failed = parts.Where(p => p.Status == AssetStatus.Failed).ToArray();
                if (failed.Length == 0)
                {
                    handle.Succeed(parts.Select(p => p.Result!).ToArray());
                    return;
                }
                foreach (var p in parts)
                {
                    Release(p);
                }
                handle.OnRelease = null;
                handle.Fail($"Assets: {failed.Length} of {parts.Length} assets labelled '{label}' failed:\n" + string.Join("\n", failed.Select(f => f.Error)));
            };
        }
        return handle;
    }

    /// <summary>Loads a template and builds a copy under <paramref name="parent"/>; <paramref name="inject"/> runs on the copy before it awakes.</summary>
    public AssetHandle<GameObject> InstantiateAsync(string key, Transform? parent = null, bool instantiateInWorldSpace = false, Action<GameObject>? inject = null) =>
        InstantiateAsync(key, parent, instantiateInWorldSpace, null, null, inject);

    /// <summary>As <see cref="InstantiateAsync(string, Transform?, bool, Action{GameObject}?)"/>, placing the copy at a world position and rotation.</summary>
    public AssetHandle<GameObject> InstantiateAsync(string key, Vector3 position, Quaternion rotation, Transform? parent = null, Action<GameObject>? inject = null) =>
        InstantiateAsync(key, parent, false, position, rotation, inject);

    /// <summary>Builds a copy of an already loaded template now. The caller owns the copy (destroy it; it is not released here).</summary>
    public GameObject? Instantiate(TemplateAsset template, Transform? parent = null, bool instantiateInWorldSpace = false, Action<GameObject>? inject = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsScene)
        {
            Log.Error($"Assets: {template.File} is a scene; load it through the scene manager");
            return null;
        }
        var roots = TemplateInstantiator.Instantiate(_world, template, parent, instantiateInWorldSpace, null, null, inject, out var error);
        if (roots is null)
        {
            Log.Error($"Assets: {error}");
            return null;
        }
        return roots[0];
    }

    /// <summary>Gives a handle back: its asset is dropped when no handle holds it; an instantiation's copy is destroyed.</summary>
    public void Release(AssetHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (handle.IsReleased)
        {
            return;
        }
        handle.IsReleased = true;
        var release = handle.OnRelease;
        handle.OnRelease = null;
        release?.Invoke();
    }

    /// <summary>Destroys a copy made by <see cref="InstantiateAsync(string, Transform?, bool, Action{GameObject}?)"/> and releases its template.</summary>
    public bool ReleaseInstance(GameObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!_instances.TryGetValue(instance, out var handle))
        {
            Log.Warning($"Assets: '{instance.Name}' was not instantiated by the asset database");
            return false;
        }
        Release(handle);
        return true;
    }

    /// <summary>
    /// Reads and checks an asset now, on the calling thread, by id or address: the built-in resources that start-up
    /// needs before any frame runs. Not cached and not held: the caller owns the object. Null with the reason in
    /// <paramref name="error"/> when the key is unknown, the asset is of another type or its file is broken.
    /// </summary>
    public T? LoadNow<T>(string key, out string? error) where T : class
    {
        var location = Manifest.Find(Required(key));
        if (location is null)
        {
            error = $"no asset with id or address '{key}' in the manifest";
            return null;
        }
        var errors = new List<ContentError>();
        var asset = ContentLoader.Load(location, typeof(T), Types, Manifest, errors, FileOpening);
        if (asset is null)
        {
            error = Format(errors);
            return null;
        }
        if (asset is not T result)
        {
            error = $"'{location.Address}' is a {asset.GetType().Name}, not a {typeof(T).Name}";
            return null;
        }
        error = null;
        return result;
    }

    /// <summary>Reads and checks a scene now (scene loads are synchronous).</summary>
    internal TemplateAsset? LoadSceneNow(AssetLocation location, out string? error)
    {
        var errors = new List<ContentError>();
        var asset = ContentLoader.Load(location, typeof(TemplateAsset), Types, Manifest, errors, FileOpening) as TemplateAsset;
        error = asset is null ? Format(errors) : null;
        return asset;
    }

    private AssetHandle<GameObject> InstantiateAsync(string key, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation, Action<GameObject>? inject)
    {
        var location = Manifest.Find(Required(key));
        if (location is null)
        {
            return Refuse<GameObject>(key, $"Assets: no asset with id or address '{key}' in the manifest");
        }
        var handle = new AssetHandle<GameObject>(key, location);
        if (location.Type != AssetType.Template)
        {
            return Refuse(handle, $"Assets: '{location.Address}' is a {location.Type} asset, not a template");
        }
        var load = Load<TemplateAsset>(location);
        GameObject? instance = null;
        handle.OnRelease = () =>
        {
            if (instance is not null)
            {
                _instances.Remove(instance);
                _world.Destroy(instance);
            }
            Release(load);
        };
        load.Completed += l =>
        {
            if (handle.IsReleased)
            {
                return;
            }
            if (l.Status == AssetStatus.Failed)
            {
                Release(load);
                handle.OnRelease = null;
                handle.Fail(l.Error!);
                return;
            }
            var roots = TemplateInstantiator.Instantiate(_world, l.Result!, parent, worldSpace, position, rotation, inject, out var error);
            if (roots is null)
            {
                Log.Error($"Assets: {error}");
                Release(load);
                handle.OnRelease = null;
                handle.Fail(error!);
                return;
            }
            instance = roots[0];
            _instances[instance] = handle;
            handle.Succeed(instance);
        };
        return handle;
    }

    private void StartRead(Entry entry, Type requestedType)
    {
        var location = entry.Location;
        var types = Types;
        var manifest = Manifest;
        var fileOpening = FileOpening;
        Interlocked.Increment(ref _readsInFlight);
        _ = Task.Run(() =>
        {
            var errors = new List<ContentError>();
            object? asset = null;
            try
            {
                asset = ContentLoader.Load(location, requestedType, types, manifest, errors, fileOpening);
            }
#pragma warning disable CA1031 // Whatever goes wrong on the worker must come back as a failed load, not vanish.
            catch (Exception e)
#pragma warning restore CA1031
            {
                errors.Add(new ContentError(location.File, string.Empty, $"loading failed: {e.GetType().Name}: {e.Message}"));
            }
            _world.MainThread.Post(() => Finish(entry, asset, errors));
            Interlocked.Decrement(ref _readsInFlight);
            _readDone.Raise();
        });
    }

    private void Finish(Entry entry, object? asset, List<ContentError> errors)
    {
        if (asset is null)
        {
            entry.Error = Format(errors);
            Log.Error($"Assets: could not load '{entry.Location.Address}' ({entry.Location.Id}):\n{entry.Error}");
            Forget(entry);
        }
        else
        {
            entry.Asset = asset;
            entry.Loaded = true;
            if (entry.Refs <= 0)
            {
                Forget(entry);
            }
        }
        var waiters = entry.Waiters.ToArray();
        entry.Waiters.Clear();
        foreach (var waiter in waiters)
        {
            waiter();
        }
    }

    private static void Deliver<T>(AssetHandle<T> handle, Entry entry) where T : class
    {
        if (handle.IsReleased)
        {
            return;
        }
        if (entry.Error is not null)
        {
            handle.OnRelease = null;
            handle.Fail(entry.Error);
        }
        else if (entry.Asset is T result)
        {
            handle.Succeed(result);
        }
        else
        {
            var message = $"Assets: '{entry.Location.Address}' is a {entry.Asset?.GetType().Name}, not a {typeof(T).Name}";
            Log.Error(message);
            handle.Fail(message);
        }
    }

    private void ReleaseEntry(Entry entry)
    {
        entry.Refs--;
        if (entry.Refs <= 0 && entry.Loaded)
        {
            Forget(entry);
        }
    }

    private void Forget(Entry entry)
    {
        if (_entries.TryGetValue(entry.Location.Id, out var current) && ReferenceEquals(current, entry))
        {
            _entries.Remove(entry.Location.Id);
        }
    }

    private AssetHandle<T> Load<T>(string key, AssetLocation? location, string kind) where T : class =>
        location is null ? Refuse<T>(key, $"Assets: no asset with {kind} '{key}' in the manifest") : Load<T>(location);

    private AssetHandle<T> Refuse<T>(string key, string message) where T : class => Refuse(new AssetHandle<T>(key, null), message);

    private AssetHandle<T> Refuse<T>(AssetHandle<T> handle, string message) where T : class
    {
        Log.Error(message);
        // Completes like every other handle: on the main thread, in a frame.
        _world.MainThread.Post(() => { if (!handle.IsReleased) { handle.Fail(message); } });
        return handle;
    }

    private static Type? ProducedType(AssetLocation location) => location.Type switch
    {
        AssetType.Template or AssetType.Scene => typeof(TemplateAsset),
        AssetType.Text => typeof(TextAsset),
        AssetType.Sound or AssetType.Sprite or AssetType.SpriteAtlas => typeof(RawAsset),
        _ => null,
    };

    private static string Required(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private static string Format(List<ContentError> errors)
    {
        if (errors.Count == 0)
        {
            return "unknown failure";
        }
        var shown = errors.Take(MaxErrorsShown).Select(e => e.ToString());
        var more = errors.Count > MaxErrorsShown ? $"\n... and {errors.Count - MaxErrorsShown} more" : string.Empty;
        return string.Join("\n", shown) + more;
    }

    private sealed class Entry(AssetLocation location)
    {
        public AssetLocation Location { get; } = location;

        public object? Asset { get; set; }

        public bool Loaded { get; set; }

        public string? Error { get; set; }

        public int Refs { get; set; }

        public List<Action> Waiters { get; } = new();
    }
}
