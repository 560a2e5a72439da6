using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Content;

/// <summary>Scenes from content: a scene asset of the manifest, by its address, built into the scene being loaded.</summary>
public sealed class ContentSceneSource : ISceneSource
{
    private readonly AssetDatabase _assets;
    private readonly Action<GameObject>? _inject;

    /// <param name="inject">Runs on each root object after its fields are set and before it awakes (the container's injection).</param>
    public ContentSceneSource(AssetDatabase assets, Action<GameObject>? inject = null)
    {
        _assets = assets ?? throw new ArgumentNullException(nameof(assets));
        _inject = inject;
    }

    public bool HasScene(string name) => _assets.Manifest.FindByAddress(name) is { Type: AssetType.Scene };

    public bool TryPopulate(string name, Scene scene, World world, out string? error)
    {
        if (_assets.Manifest.FindByAddress(name) is not { Type: AssetType.Scene } location)
        {
            error = $"Scene '{name}' is not a scene asset of the manifest";
            return false;
        }
        var template = _assets.LoadSceneNow(location, out error);
        if (template is null)
        {
            error = $"Scene '{name}' could not be loaded:\n{error}";
            return false;
        }
        var roots = TemplateInstantiator.Instantiate(world, template, null, false, null, null, _inject, out error);
        return roots is not null;
    }
}
