using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.SoftBody;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>
/// Draws the blob as a smooth jelly surface: a mesh whose vertices are the soft body's shell particles, rebuilt in
/// place (positions, normals, bounds) with a topology fixed at start, once per drawn frame just before drawing: the
/// mesh is only looked at, so where nothing draws (a headless run) it is never built. The soft body itself steps anyway.
/// </summary>
public sealed class JellySkin : Component, IPreRenderHandler
{
    // Authored on the blob template.
    internal SoftBody? m_solver;
    internal Color m_color = new(0.35f, 0.85f, 1f, 0.55f);
    internal float m_glossiness = 0.8f;
    internal bool m_transparent = true;

    private Mesh? m_mesh;
    private int m_first;
    private int m_count;

    /// <summary>The skin's own mesh, once the soft body has its shell.</summary>
    public Mesh? Mesh => m_mesh;

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        var material = new Material(BuiltinShaders.Lit) { Color = m_color, Transparent = m_transparent, Name = "JellySkin" };
        material.SetFloat(Material.GlossinessProperty, m_glossiness);
        renderer.Material = material;
        m_solver ??= GameObject.GetComponentInParent<SoftBody>();
        if (m_solver is null)
        {
            Log.Warning($"{this}: no soft body to draw; the skin stays empty");
            return;
        }
        m_mesh = new Mesh("JellySkin") { IsDynamic = true };
        filter.Mesh = m_mesh;
    }

    protected override void OnEnable() => RenderRegistry.For(World).AddPreRender(this);

    protected override void OnDisable() => RenderRegistry.For(World).RemovePreRender(this);

    void IPreRenderHandler.OnPreRender() => Rebuild();

    /// <summary>Moves the skin's vertices onto the shell particles; allocates nothing once the mesh is sized.</summary>
    public void Rebuild()
    {
        if (m_mesh is null || m_solver is not { IsDestroyed: false } solver)
        {
            return;
        }
        var layout = solver.BlobLayout;
        if (layout.ShellCount < 4 || layout.FirstShellIndex < 0 || layout.FirstShellIndex + layout.ShellCount > solver.ParticleCount)
        {
            return;
        }
        if (m_count != layout.ShellCount || m_first != layout.FirstShellIndex || m_mesh.VertexCount != layout.ShellCount)
        {
            m_first = layout.FirstShellIndex;
            m_count = layout.ShellCount;
            m_mesh.Vertices = new Vector3[m_count];
            m_mesh.Indices = SphereShellTopology.For(m_count);
        }
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal))
        {
            return;
        }
        var positions = solver.Positions.Slice(m_first, m_count);
        var vertices = m_mesh.Vertices;
        for (var i = 0; i < positions.Length; i++)
        {
            vertices[i] = Vector3.Transform(positions[i], toLocal);
        }
        m_mesh.RecalculateNormals();
        m_mesh.RecalculateBounds();
    }
}
