using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Game.Gameplay.Level;

/// <summary>
/// The look of a piece of level content: a built-in mesh painted in one colour, or in a bottom-to-top gradient.
/// Authored beside the piece's collider, so the level files describe shape and look in one place.
/// </summary>
public sealed class LevelShape : Component
{
    internal PrimitiveType m_primitive = PrimitiveType.Box;
    internal Color m_color = new(1f, 1f, 1f, 1f);
    internal bool m_gradient;
    internal Color m_topColor = new(1f, 1f, 1f, 1f);
    internal float m_glossiness = 0.2f;
    internal bool m_transparent;

    private MeshRenderer? m_renderer;

    public MeshRenderer? Renderer => m_renderer;

    public PrimitiveType Primitive => m_primitive;

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.Mesh = PrimitiveMeshes.Shared(m_primitive);
        m_renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        var material = m_gradient ? Material.Gradient(m_color, m_topColor) : new Material(BuiltinShaders.Lit) { Color = m_color };
        material.SetFloat(Material.GlossinessProperty, m_glossiness);
        material.Transparent = m_transparent;
        material.Name = GameObject.Name;
        m_renderer.Material = material;
    }
}
