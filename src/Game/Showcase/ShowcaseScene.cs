/*
 * Assembles a demo scene entirely in code and keeps no state beyond its constant colours. Register
 * hands Build to the world's scene registry, and Build runs one private step per subject, each
 * adding its objects to the world it is given. Each call to Build therefore adds a fresh set of
 * objects. In the UI step, Panel and Label create a rectangle under an existing parent, and Place
 * then overrides a label's layout, so parents come before children and Place comes after Label.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.UI;

namespace StickyBlob.Game.Showcase;

/// <summary>
/// A scene that shows off the look: lit primitives on a meadow fading into fog under a gradient sky,
/// a looping confetti burst, a vignette frame, and a rounded panel with a title, a button and a slider.
/// Built by code and registered under <see cref="Name"/>.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    public static readonly Color SkyTop = Hex("#62B0F0");
    public static readonly Color SkyHorizon = Hex("#FFE6D8");
    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below SkyHorizon or it
    /// would copy an unset colour. Sharing the horizon's colour lets distant objects melt into the
    /// sky instead of standing out against it.
    /// </summary>
    public static readonly Color FogColor = SkyHorizon;
    public static readonly Color Coral = Hex("#FF7F6E");
    public static readonly Color ButtonColor = Hex("#FF8A3D");
    public static readonly Color Ground = Hex("#9EDFB6");

    /// <summary>
    /// The scene argument is ignored: everything goes into the world that the registry passes
    /// along.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, (_, w) => Build(w));

    public static void Build(World world)
    {
        // Installed ahead of the other steps so that the system is present before BuildEffects
        // adds, plays and simulates its effects.
        ParticleEffectSystem.Install(world);
        BuildLook(world);
        BuildCamera(world);
        BuildWorld(world);
        BuildEffects(world);
        BuildUi(world);
    }

    private static void BuildLook(World world)
    {
        var settings = RenderSettings.For(world);
        settings.Skybox = RenderSettings.GradientSky(SkyHorizon, SkyTop, 0.45f);
        settings.AmbientLight = new Color(0.48f, 0.5f, 0.62f);
        settings.Fog = true;
        settings.FogColor = FogColor;
        // Seen from the camera at z = -8.5, the near sphere is about 9.4 units away, just before
        // the fog starts, and the far tower is about 51 units away, close to where it ends. Moving
        // the camera or these objects calls for new distances.
        settings.FogStartDistance = 10f;
        settings.FogEndDistance = 55f;

        var sun = world.CreateGameObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(48f, 35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.95f, 0.88f);
        light.Intensity = 0.75f;
    }

    private static void BuildCamera(World world)
    {
        var go = world.CreateGameObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = new Vector3(0f, 3.4f, -8.5f);
        // Comes after the position, because the rotation depends on where the camera stands. The
        // view drops 2.2 units over 12.5, about 10 degrees downwards.
        go.Transform.LookAt(new Vector3(0f, 1.2f, 4f));
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        camera.ClearFlags = CameraClearFlags.Skybox;

        // The vignette: a frame mesh drawn over everything in screen space.
        var vignette = world.CreateGameObject("Vignette", go.Transform);
        vignette.AddComponent<MeshFilter>().Mesh = VignetteMesh();
        var material = new Material(BuiltinShaders.Vignette) { Name = "Vignette", RenderQueue = RenderQueue.Overlay };
        material.SetColor("_Tint", new Color(0.16f, 0.2f, 0.42f, 0.16f));
        material.SetFloat("_Width", 0.18f);
        material.SetFloat("_Transparency", 1f);
        vignette.AddComponent<MeshRenderer>().Material = material;
    }

    private static void BuildWorld(World world)
    {
        var ground = Primitives.Create(world, PrimitiveType.Plane, Lit(Ground, 0.05f), "Ground");
        ground.Transform.LocalScale = new Vector3(30f, 1f, 30f);

        var near = Primitives.Create(world, PrimitiveType.Sphere, new Vector3(-1.7f, 1.1f, 0.5f), Lit(Coral, 0.45f), "NearSphere");
        near.Transform.LocalScale = new Vector3(2.2f, 2.2f, 2.2f);
        // The bobber takes the position given above as its centre, so the sphere moves between y =
        // 0.92 and y = 1.28.
        near.AddComponent<Bobber>().Height = 0.18f;

        var box = Primitives.Create(world, PrimitiveType.Box, new Vector3(1.9f, 0.8f, 1.2f),
            Material.Gradient(Hex("#FFB347"), Hex("#FFE27A")), "Box");
        box.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        box.Transform.Rotation = MathUtil.Euler(0f, 25f, 0f);
        // At 30 degrees per second a full turn takes 12 seconds, starting from the 25 degrees set
        // above.
        box.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0f, 30f, 0f);

        var capsule = Primitives.Create(world, PrimitiveType.Capsule, new Vector3(0.3f, 1.1f, 4.5f), Lit(Hex("#B79CFF"), 0.5f), "Capsule");
        capsule.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
        capsule.Transform.Rotation = MathUtil.Euler(0f, 0f, 18f);

        var cylinder = Primitives.Create(world, PrimitiveType.Cylinder, new Vector3(-3.6f, 1f, 7f), Lit(Hex("#5ED1E6"), 0.4f), "Cylinder");
        cylinder.Transform.LocalScale = new Vector3(1.4f, 1f, 1.4f);

        // The same coral further and further away: the fog swallows them.
        var far = Primitives.Create(world, PrimitiveType.Box, new Vector3(4.5f, 3f, 42f), Lit(Coral, 0.2f), "FarTower");
        // The height of the centre is half the vertical scale, 3 for 6 here and 2 for 4 on the
        // next tower, which rests a box of unit size on y = 0. Change both together.
        far.Transform.LocalScale = new Vector3(4f, 6f, 4f);
        Primitives.Create(world, PrimitiveType.Box, new Vector3(-7f, 2f, 26f), Lit(Hex("#FFD166"), 0.2f), "MidTower")
            .Transform.LocalScale = new Vector3(3f, 4f, 3f);
        for (var i = 0; i < 6; i++)
        {
            // x runs through -12, -7, -2, 3, 8 and 13 while the depth cycles through 16, 22 and
            // 28, giving two slanted rows of three.
            var x = -12f + i * 5f;
            var tree = Primitives.Create(world, PrimitiveType.Capsule, new Vector3(x, 1.5f, 16f + (i % 3) * 6f), Lit(Hex("#6CCB8E"), 0.1f), $"Bush{i}");
            tree.Transform.LocalScale = new Vector3(2f, 1.5f, 2f);
        }

        // A translucent bubble in front of the capsule, drawn after the opaque objects.
        var bubble = new Material(BuiltinShaders.Lit) { Transparent = true, Name = "Bubble" };
        bubble.Color = new Color(0.75f, 0.9f, 1f, 0.45f);
        bubble.SetFloat(Material.GlossinessProperty, 1f);
        Primitives.Create(world, PrimitiveType.Sphere, new Vector3(1.4f, 2.7f, 3f), bubble, "Bubble").Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);

        // A ribbon looping around the near sphere.
        var ribbon = world.CreateGameObject("Ribbon").AddComponent<LineRenderer>();
        Span<Vector3> points = stackalloc Vector3[24];
        for (var i = 0; i < points.Length; i++)
        {
            // Dividing by the count, not the count minus one, leaves the last point one step of 15
            // degrees short of the first, and Loop closes that gap. Dividing by 23 would put the
            // last point on top of the first.
            var a = i / (float)points.Length * MathF.PI * 2f;
            // x and z trace a circle of radius 1.7 around the near sphere's starting position. The
            // doubled angle makes the height rise and fall twice per lap: i = 3 is 45 degrees,
            // where the sine of 90 lifts the point to 1.35.
            points[i] = new Vector3(-1.7f + MathF.Cos(a) * 1.7f, 1.1f + MathF.Sin(a * 2f) * 0.25f, 0.5f + MathF.Sin(a) * 1.7f);
        }
        ribbon.SetPositions(points);
        ribbon.Loop = true;
        ribbon.Width = 0.08f;
        ribbon.StartColor = new Color(1f, 1f, 1f, 0.9f);
        ribbon.EndColor = new Color(1f, 0.85f, 0.4f, 0.9f);
    }

    private static void BuildEffects(World world)
    {
        var colors = new[] { Hex("#FF6B9A"), Hex("#FFD166"), Hex("#7BDFF2") };
        for (var i = 0; i < colors.Length; i++)
        {
            var go = world.CreateGameObject($"Confetti{i}");
            go.Transform.Position = new Vector3(-2.4f, 3.3f, 3.5f);
            var burst = go.AddComponent<ParticleEffect>();
            // The three effects share their position and all settings but the colour, so each gets
            // its own seed, 17, 18 or 19, rather than repeating the same random sequence.
            burst.Seed = (uint)(17 + i);
            burst.Shape = ParticleEffectShape.Sphere;
            burst.ShapeRadius = 0.3f;
            burst.BurstCount = 36;
            burst.EmissionRate = 7f;
            burst.Duration = 2.4f;
            burst.Looping = true;
            burst.StartSpeed = 2.6f;
            burst.StartSize = 0.34f;
            burst.Lifetime = 1.8f;
            burst.GravityModifier = 0.25f;
            burst.StartColor = colors[i];
            // Started only once every setting is in place, and before Simulate, which moves the
            // effect on by half a second.
            burst.Play();
            // Let the first burst spread out so a still frame shows it in flight.
            burst.Simulate(0.5f);
        }
    }

    private static void BuildUi(World world)
    {
        var root = world.CreateGameObject("Canvas");
        root.AddComponent<Canvas>();
        // The anchors of the bars and the card are fractions of this rectangle, so it has to cover
        // the whole canvas.
        root.AddComponent<RectTransform>().StretchFull();

        // Top bar: the level pill and a coin counter.
        var level = Panel(root, "LevelPill", new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(320f, 96f), new Color(1f, 1f, 1f, 0.88f), 48f);
        Label(level, "LevelText", "LEVEL 1", 46f, Hex("#5B4B8A"));
        var coins = Panel(root, "Coins", new Vector2(1f, 1f), new Vector2(-170f, -110f), new Vector2(240f, 84f), new Color(0.2f, 0.16f, 0.36f, 0.55f), 42f);
        Label(coins, "CoinsText", "● 250", 40f, Hex("#FFE27A"));

        // The bottom card.
        var card = Panel(root, "Panel", new Vector2(0.5f, 0f), new Vector2(0f, 430f), new Vector2(900f, 640f), new Color(1f, 1f, 1f, 0.94f), 64f);
        var title = Label(card, "Title", "StickyBlob", 104f, Hex("#5B4B8A"));
        // Label has stretched the title over the whole card; without this call it would share one
        // rectangle with the subtitle.
        Place(title, new Vector2(0.5f, 1f), new Vector2(0f, -105f), new Vector2(820f, 130f));
        var subtitle = Label(card, "Subtitle", "Stick, swing and roll to the finish!", 40f, Hex("#8E84AD"));
        Place(subtitle, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(820f, 60f));

        var button = Panel(card, "PlayButton", new Vector2(0.5f, 0f), new Vector2(0f, 290f), new Vector2(560f, 150f), ButtonColor, 75f);
        var b = button.AddComponent<Button>();
        b.TargetGraphic = button.GetComponent<Image>();
        Label(button, "PlayText", "PLAY", 72f, Color.White);

        // A volume slider: track, fill and a round handle.
        var slider = Panel(card, "Slider", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(640f, 28f), Hex("#E6E0F5"), 14f);
        var s = slider.AddComponent<Slider>();
        var fillArea = world.CreateGameObject("FillArea", slider.Transform);
        fillArea.AddComponent<RectTransform>().StretchFull();
        var fill = Panel(fillArea, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Hex("#FF9E7A"), 14f);
        // Replaces the point anchor from Panel: the fill now spans its area's full height and the
        // left half of its width.
        fill.GetComponent<RectTransform>()!.Stretch(Vector2.Zero, new Vector2(0.5f, 1f));
        var handleArea = world.CreateGameObject("HandleArea", slider.Transform);
        handleArea.AddComponent<RectTransform>().StretchFull();
        var handle = Panel(handleArea, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72f, 72f), Color.White, 36f);
        var handleRect = handle.GetComponent<RectTransform>()!;
        // Stretching the anchors over the parent's height changes what SizeDelta.Y means: it is
        // now added to that height. The track is 28 high, so 28 + 44 gives 72, equal to the width,
        // and the radius of 36 keeps the handle a circle. A new track height needs a new value
        // here.
        handleRect.AnchorMin = new Vector2(0.5f, 0f);
        handleRect.AnchorMax = new Vector2(0.5f, 1f);
        handleRect.SizeDelta = new Vector2(72f, 44f);
        var ring = Panel(handle, "HandleDot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36f, 36f), Hex("#FF8A3D"), 18f);
        // The dot covers the middle of the handle, so it is left out of raycasts to let the
        // pointer reach the handle beneath.
        ring.GetComponent<Image>()!.RaycastTarget = false;
        // Both rectangles are assigned before Value, so the slider already has them when 0.65 is
        // set.
        s.FillRect = fill.GetComponent<RectTransform>();
        s.HandleRect = handleRect;
        s.Value = 0.65f;
        var volume = Label(card, "VolumeLabel", "Music", 34f, Hex("#8E84AD"));
        // Uses the track's anchor, x offset and width of 640, so the left-aligned word starts
        // level with the track's left end.
        Place(volume, new Vector2(0.5f, 0f), new Vector2(0f, 175f), new Vector2(640f, 50f));
        volume.GetComponent<Text>()!.Alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>
    /// Both anchors are set to one point, which makes size the real size rather than an addition to
    /// the parent's, and position an offset from that point. Callers rely on the RectTransform and
    /// Image added here when they fetch them with GetComponent.
    /// </summary>
    private static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var go = parent.World.CreateGameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return go;
    }

    /// <summary>
    /// Covers the whole parent until Place narrows it. With wrapping off, a long text stays on one
    /// line whatever the width.
    /// </summary>
    private static GameObject Label(GameObject parent, string name, string text, float size, Color color)
    {
        var go = parent.World.CreateGameObject(name, parent.Transform);
        go.AddComponent<RectTransform>().StretchFull();
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Wrap = false;
        return go;
    }

    /// <summary>
    /// The object must already have a RectTransform: the null-forgiving operator checks nothing at
    /// run time.
    /// </summary>
    private static void Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    /// <summary>
    /// Returns a new material per call, so recolouring one object leaves others of the same colour
    /// alone.
    /// </summary>
    private static Material Lit(Color color, float gloss)
    {
        var m = new Material(BuiltinShaders.Lit) { Color = color };
        m.SetFloat(Material.GlossinessProperty, gloss);
        return m;
    }

    /// <summary>The frame mesh: an outer and an inner vertex at each corner of the screen square, four quads between them.</summary>
    public static Mesh VignetteMesh()
    {
        // Both vertices at a corner share a position, so the triangles have no area as stored. The
        // frame only gains width if the shader moves the inner vertices, and Uv is what tells them
        // apart: (0, 0) outer, (1, 1) inner.
        var outer = new Vector2(0f, 0f);
        var inner = new Vector2(1f, 1f);
        // Corner k owns vertex 2k (outer) and 2k + 1 (inner), and each side takes six indices. The
        // side at x = -1 is 0, 1, 2 and 1, 3, 2; the last side joins 6 and 7 back to 0 and 1.
        // Vertices, Uv and Indices must keep this order together.
        var mesh = new Mesh("Vignette")
        {
            Vertices = new Vector3[] { new(-1, -1, 0), new(-1, -1, 0), new(-1, 1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, 1, 0), new(1, -1, 0), new(1, -1, 0) },
            Normals = Enumerable.Repeat(Vector3.UnitZ, 8).ToArray(),
            Uv = new[] { outer, inner, outer, inner, outer, inner, outer, inner },
            Indices = new[] { 0, 1, 2, 1, 3, 2, 2, 3, 5, 2, 5, 4, 4, 5, 7, 4, 7, 6, 6, 7, 1, 6, 1, 0 },
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Text that does not parse gives white instead of an exception, so a mistyped colour shows up
    /// as a white object.
    /// </summary>
    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}
