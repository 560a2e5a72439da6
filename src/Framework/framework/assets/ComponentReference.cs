using System.Numerics;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Assets;

/// <summary>
/// An authored reference, by manifest id, to a template whose objects carry a <typeparamref name="TComponent"/>.
/// The key is only ever looked up in the manifest.
/// </summary>
public class ComponentReference<TComponent>
    where TComponent : class
{
    public ComponentReference(string runtimeKey) => RuntimeKey = runtimeKey ?? string.Empty;

    public ComponentReference(AssetReference reference)
        : this(reference?.AssetId ?? string.Empty)
    {
    }

    /// <summary>The manifest id of the template.</summary>
    public string RuntimeKey { get; }

    public bool RuntimeKeyIsValid() => !string.IsNullOrWhiteSpace(RuntimeKey);

    /// <summary>Loads the template; fails when it carries no <typeparamref name="TComponent"/>.</summary>
    public AssetOperation<TemplateAsset> LoadAssetAsync(AssetDatabase assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var operation = new AssetOperation<TemplateAsset>();
        var handle = assets.LoadById<TemplateAsset>(RuntimeKey);
        operation.OnRelease = () => assets.Release(handle);
        handle.Completed += h =>
        {
            if (h.Status != AssetStatus.Succeeded)
            {
                operation.Fail(h.Error ?? $"'{RuntimeKey}' did not load");
            }
            else if (!ValidateAsset(h.Result!))
            {
                operation.Fail($"Template '{RuntimeKey}' carries no {typeof(TComponent).Name}");
            }
            else
            {
                operation.Succeed(h.Result!);
            }
        };
        return operation;
    }

    /// <summary>Instantiates the template under <paramref name="parent"/> and yields the <typeparamref name="TComponent"/> on the instance.</summary>
    public AssetOperation<TComponent> InstantiateAsync(AssetDatabase assets, Transform? parent = null, bool instantiateInWorldSpace = false, Action<GameObject>? inject = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        return UnknownId(assets) ?? Chain(assets, assets.InstantiateAsync(RuntimeKey, parent, instantiateInWorldSpace, inject));
    }

    /// <summary>Instantiates the template at a world position and rotation and yields the <typeparamref name="TComponent"/> on the instance.</summary>
    public AssetOperation<TComponent> InstantiateAsync(AssetDatabase assets, Vector3 position, Quaternion rotation, Transform? parent = null, Action<GameObject>? inject = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        return UnknownId(assets) ?? Chain(assets, assets.InstantiateAsync(RuntimeKey, position, rotation, parent, inject));
    }

    /// <summary>True for a template or an object tree that carries a <typeparamref name="TComponent"/>.</summary>
    public virtual bool ValidateAsset(object obj) => obj switch
    {
        TemplateAsset template => template.FindComponentType(typeof(TComponent)) is not null,
        GameObject gameObject => gameObject.GetComponentInChildren<TComponent>(includeInactive: true) is not null,
        _ => false,
    };

    /// <summary>A path is never an asset: references name manifest ids only.</summary>
    public virtual bool ValidateAsset(string path) => false;

    /// <summary>Destroys the instance of the operation's component (when there is one) and releases the operation.</summary>
    public void ReleaseInstance(AssetOperation<TComponent> operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        operation.Release();
    }

    public override string ToString() => $"{typeof(TComponent).Name} reference '{RuntimeKey}'";

    // The database instantiates by id or address; a reference names an id, so anything else is refused here.
    private AssetOperation<TComponent>? UnknownId(AssetDatabase assets)
    {
        if (assets.Manifest.FindById(RuntimeKey) is not null)
        {
            return null;
        }
        var message = $"{this}: no asset with id '{RuntimeKey}' in the manifest";
        Log.Error(message);
        var failed = new AssetOperation<TComponent>();
        failed.Fail(message);
        return failed;
    }

    private static AssetOperation<TComponent> Chain(AssetDatabase assets, AssetHandle<GameObject> handle)
    {
        var operation = new AssetOperation<TComponent>();
        operation.OnRelease = () => assets.Release(handle);
        handle.Completed += h =>
        {
            if (h.Status != AssetStatus.Succeeded)
            {
                operation.Fail(h.Error ?? $"'{h.Key}' did not instantiate");
                return;
            }
            var component = h.Result!.GetComponentInChildren<TComponent>(includeInactive: true);
            if (component is null)
            {
                assets.Release(h);
                operation.Fail($"Template '{h.Key}' carries no {typeof(TComponent).Name}");
                return;
            }
            operation.Succeed(component);
        };
        return operation;
    }
}
