using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>The look of a sphere of the blob: the built-in sphere in its own material, which its sticky part tints.</summary>
public sealed class BlobSphereLook : Component
{
    internal Color m_color = new(1f, 1f, 1f, 1f);
    internal float m_glossiness = 0.5f;

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.Mesh = PrimitiveMeshes.Shared(PrimitiveType.Sphere);
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        var material = new Material(BuiltinShaders.Lit) { Color = m_color, Name = GameObject.Name };
        material.SetFloat(Material.GlossinessProperty, m_glossiness);
        renderer.Material = material;
    }
}
