using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Rendering;

/// <summary>Something the backend draws in the 3D pass with a material. Enabled renderers on active objects are listed in the world's <see cref="RenderRegistry"/>.</summary>
public abstract class Renderer : Component
{
    /// <summary>The material, shared with any other renderer given the same instance; null draws with the default lit white.</summary>
    public Material? Material { get; set; }

    /// <summary>Within one render queue, lower orders draw first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The render queue this renderer draws in (its material's).</summary>
    public int Queue => Material?.RenderQueue ?? RenderQueue.Geometry;

    protected internal override void OnEnable() => RenderRegistry.For(World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.For(World).Remove(this);
}
