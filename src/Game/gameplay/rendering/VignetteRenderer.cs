/*
 * Builds a child object with a ring mesh and its own material in Awake, then lets callers change
 * the width and transparency. The mesh has no area by itself: inner and outer vertices share the
 * same corners and differ only in texture channel 0, so the shader has to spread them apart. The
 * setters store their value first and then pass it to the material if there is one; a value set
 * before Awake is therefore picked up when the material is made.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Game.Gameplay.Rendering;

/// <summary>A textured frame round the edge of the screen: a ring mesh just in front of the camera, drawn last.</summary>
public sealed class VignetteRenderer : Component
{
    public const string MAIN_TEX = "_MainTex";
    public const string RATIO = "_Ratio";
    public const string WIDTH = "_Width";
    public const string BLEND_SRC = "_BlendSrc";
    public const string BLEND_DST = "_BlendDst";
    public const string TRANSPARENCY = "_Transparency";
    public const string TINT = "_Tint";
    public const string VERTICAL = "_Vertical";
    public const int RENDER_QUEUE = 4000;

    internal string? texture;
    internal string shader = BuiltinShaders.Vignette;
    internal Color tint = Color.Black;
    internal BlendFactor blendSrc = BlendFactor.SrcAlpha;
    internal BlendFactor blendDst = BlendFactor.OneMinusSrcAlpha;
    internal float transparency = 1f;
    internal float width;

    public Material? Material { get; private set; }

    public Camera? Camera { get; private set; }

    public GameObject? Root { get; private set; }

    protected override void Awake()
    {
        Camera = GetComponent<Camera>();
        Root = World.CreateGameObject("Vignette", Transform);
        // Kept 0.1 beyond the near plane so that the ring is not clipped; without a camera the
        // distance is 0.3 + 0.1 = 0.4.
        Root.Transform.LocalPosition = new Vector3(0f, 0f, (Camera?.NearClipPlane ?? 0.3f) + 0.1f);
        Root.AddComponent<MeshFilter>().Mesh = CreateMesh();
        var renderer = Root.AddComponent<MeshRenderer>();
        var aspect = Camera?.Aspect ?? 1f;
        Material = new Material(shader) { Name = "Vignette", TextureId = texture, RenderQueue = RENDER_QUEUE, Transparent = true };
        Material.SetFloat(RATIO, aspect);
        // A square view counts as vertical: aspect 1 gives 1, aspect 1.78 gives 0. The aspect is
        // read only here, at creation.
        Material.SetFloat(VERTICAL, aspect <= 1f ? 1f : 0f);
        Material.SetColor(TINT, tint);
        Material.SetFloat(WIDTH, width);
        Material.SetFloat(BLEND_SRC, (float)blendSrc);
        Material.SetFloat(BLEND_DST, (float)blendDst);
        Material.SetFloat(TRANSPARENCY, transparency);
        renderer.Material = Material;
        // Run once more at the end because an authored transparency of 0 must also switch the new
        // object off.
        UpdateTransparency();
    }

    public void SetWidth(float value)
    {
        width = Math.Clamp(value, 0f, 1f);
        Material?.SetFloat(WIDTH, width);
    }

    public void SetTransparency(float value)
    {
        transparency = Math.Clamp(value, 0f, 1f);
        UpdateTransparency();
    }

    public void UpdateTransparency()
    {
        // Before Awake there is no object to switch; the stored transparency waits for it.
        if (Root is null)
        {
            return;
        }
        // The exact comparison works after SetTransparency, whose clamp turns zero and anything
        // below it into exactly 0. The object is then switched off rather than drawn invisibly,
        // and comes back with the first other value.
        if (transparency == 0f)
        {
            Root.SetActive(false);
        }
        else if (!Root.ActiveSelf)
        {
            Root.SetActive(true);
        }
        Material?.SetFloat(TRANSPARENCY, transparency);
    }

    /// <summary>A ring of four quads between the outer corners (coordinate 0) and the inner ones (coordinate 1) of the −1..1 square.</summary>
    public static Mesh CreateMesh()
    {
        // Vertices come in pairs, one per corner: even indices are outer, odd ones inner. Each six
        // indices join one pair to the next, and the last six return to vertices 0 and 1 to close
        // the ring.
        var mesh = new Mesh("Vignette")
        {
            Vertices = new[]
            {
                new Vector3(-1, -1, 0), new Vector3(-1, -1, 0),
                new Vector3(-1, 1, 0), new Vector3(-1, 1, 0),
                new Vector3(1, 1, 0), new Vector3(1, 1, 0),
                new Vector3(1, -1, 0), new Vector3(1, -1, 0),
            },
            Normals = Enumerable.Repeat(Vector3.UnitZ, 8).ToArray(),
            Indices = new[] { 0, 1, 2, 1, 3, 2, 2, 3, 5, 2, 5, 4, 4, 5, 7, 4, 7, 6, 6, 7, 1, 6, 1, 0 },
        };
        var uv = new Vector4[8];
        // Only odd vertices are set; the even ones keep the array's default of zero.
        for (var i = 1; i < 8; i += 2)
        {
            uv[i] = Vector4.One;
        }
        mesh.SetUvs(0, uv);
        mesh.RecalculateBounds();
        return mesh;
    }
}
