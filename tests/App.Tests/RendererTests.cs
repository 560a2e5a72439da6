/*
 * Draws small scenes in a real window through RaylibHost and checks colours in the picture it
 * saves. A test builds its world with Stage, adds objects and lights, and hands it to Shoot, which
 * runs the host for a few frames and loads the screenshot. The checks then compare median colours
 * around chosen points, given in pixels of the 1080 x 1920 canvas and not of the window. The
 * caller disposes the image it gets back.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Hosting;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Raylib;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.App.Tests;

/// <summary>The renderer in a real window, in this process: one test at a time (the window collection runs alone).</summary>
[Collection(WindowCollection.Name)]
public class RendererTests
{
    /// <summary>
    /// A quarter and three quarters of the canvas width (1080 / 4 = 270, 270 * 3 = 810) at half its
    /// height. Objects at negative x show up under Left, those at positive x under Right.
    /// </summary>
    private static readonly Vector2 Left = new(270, 960);
    private static readonly Vector2 Right = new(810, 960);

    /// <summary>A camera at the origin looking along +Z at a black background, unlit, no sky.</summary>
    private static World Stage()
    {
        var world = new World();
        var go = world.CreateGameObject("Camera");
        var camera = go.AddComponent<Camera>();
        // A solid black clear makes a pixel that no object covers read as 0, so checks can tell
        // "nothing drawn" from a white surface.
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        return world;
    }

    /// <summary>
    /// The default window is half the canvas in each direction and so has the same shape, which
    /// leaves no room for bars. The run must exit with 0 before the picture is read.
    /// </summary>
    private static PngImage Shoot(World world, int frames, int windowWidth = 540, int windowHeight = 960)
    {
        var path = Path.Combine(Path.GetTempPath(), $"stickyblob-render-{Guid.NewGuid():N}.png");
        // Pausing is off so that a window without focus still gets through its frames.
        var host = new RaylibHost(new RaylibHostOptions
        {
            TargetFps = 0,
            PauseWhenInactive = false,
            ScreenshotPath = path,
            WindowWidth = windowWidth,
            WindowHeight = windowHeight,
        });
        Assert.Equal(0, host.Run(world, new HostOptions { MaxFrames = frames }));
        var image = PngImage.Load(path);
        File.Delete(path);
        return image;
    }

    /// <summary>A quad 10 ahead spanning x from <paramref name="x0"/> to <paramref name="x1"/>, facing the camera.</summary>
    private static Vector3[] QuadAt(float x0, float x1) => new[]
    {
        new Vector3(x0, -3f, 10f), new Vector3(x0, 3f, 10f), new Vector3(x1, 3f, 10f), new Vector3(x1, -3f, 10f),
    };

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mesh_edited_at_run_time_is_drawn_in_its_new_shape(bool sameSize)
    {
        var world = Stage();
        // The quad starts on the left half; its four corners are split into two triangles that
        // share the diagonal from 0 to 2.
        var mesh = new Mesh("Skin") { IsDynamic = true, Vertices = QuadAt(-4f, -0.5f), Indices = new[] { 0, 1, 2, 0, 2, 3 } };
        var go = world.CreateGameObject("Skin");
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = new Material(BuiltinShaders.Unlit) { Color = Color.White };
        world.FrameEnded += w =>
        {
            // The edit happens once, in the middle of the 8 frames: the old shape has been drawn
            // by then, and later frames have to replace it.
            if (w.Time.FrameCount != 4)
            {
                return;
            }
            if (sameSize)
            {
                // In place, as the jelly skin does every frame.
                QuadAt(0.5f, 4f).CopyTo(mesh.Vertices, 0);
                // Writing into the array bypasses the Vertices setter, so the mesh has to be told.
                // The other branch assigns new arrays and needs no such call.
                mesh.MarkDirty();
            }
            else
            {
                // A new size: two quads, only the right one visible.
                mesh.Vertices = QuadAt(0.5f, 4f).Concat(QuadAt(20f, 21f)).ToArray();
                // The second quad repeats the first one's pattern shifted by 4. The vertices are
                // replaced first, so indices 4 to 7 have corners to point at when they are set.
                mesh.Indices = new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 };
            }
        };
        using var image = Shoot(world, 8);
        // Both sides are checked, since a mesh drawn in both shapes would satisfy the second
        // assertion alone.
        Assert.True(image.Median(Left, 10).R < 0.1f, "the old shape is still drawn");
        Assert.True(image.Median(Right, 10).R > 0.9f, "the new shape is not drawn");
    }

    [DisplayFact]
    public void A_box_mirrored_by_a_negative_scale_is_lit_like_its_unmirrored_twin()
    {
        var world = Stage();
        // Light along the view, so the faces towards the camera are fully lit and the far inside ones are not.
        var sun = world.CreateGameObject("Sun");
        sun.AddComponent<DirectionalLight>().Intensity = 1f;
        // A dim ambient keeps faces the sun does not reach well below the 0.6 that the lit front
        // must exceed.
        RenderSettings.For(world).AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        // Centred at -2.5 and 3 wide, this box spans x from -4 to -1 and its twin from 1 to 4, so
        // they do not overlap and each falls under one sample point.
        var plain = Primitives.Create(world, PrimitiveType.Box, new Vector3(-2.5f, 0f, 10f), new Material(BuiltinShaders.Lit) { Color = Color.White }, "Plain");
        plain.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        var mirrored = Primitives.Create(world, PrimitiveType.Box, new Vector3(2.5f, 0f, 10f), new Material(BuiltinShaders.Lit) { Color = Color.White }, "Mirrored");
        // One negative axis makes the scale's determinant negative (3 * -3 * 3 = -27), which
        // reverses the winding of the triangles. Culling that ignored this would drop the front
        // faces and show the inside of the far ones.
        mirrored.Transform.LocalScale = new Vector3(3f, -3f, 3f);

        using var image = Shoot(world, 3);
        var lit = image.Median(Left, 10);
        var flipped = image.Median(Right, 10);
        Assert.True(lit.R > 0.6f, $"the plain box's front {lit} is not lit");
        Assert.True(MathF.Abs(flipped.R - lit.R) < 0.05f, $"the mirrored box {flipped} shows another side than its twin {lit}");
    }

    [DisplayFact]
    public void Transparent_objects_blend_back_to_front_after_the_opaque_ones()
    {
        var world = Stage();
        Material Glass(Color c) => new(BuiltinShaders.Unlit) { Color = c, Transparent = true };
        // Registered near first, so drawing in registration order would put the far one on top.
        var near = Primitives.Create(world, PrimitiveType.Quad, new Vector3(0f, 0f, 8f), Glass(new Color(0f, 0f, 1f, 0.5f)), "Near");
        // Large enough for both panes to cover both sample points.
        near.Transform.LocalScale = new Vector3(20f, 20f, 1f);
        var far = Primitives.Create(world, PrimitiveType.Quad, new Vector3(0f, 0f, 12f), Glass(new Color(1f, 0f, 0f, 0.5f)), "Far");
        far.Transform.LocalScale = new Vector3(20f, 20f, 1f);
        // An opaque green wall behind both on the right half only.
        var wall = Primitives.Create(world, PrimitiveType.Quad, new Vector3(5f, 0f, 20f), new Material(BuiltinShaders.Unlit) { Color = Color.Green }, "Wall");
        wall.Transform.LocalScale = new Vector3(10f, 40f, 1f);

        using var image = Shoot(world, 3);
        var mixed = image.Median(Left, 10);
        // With plain half-and-half blending over black, red first and then blue gives R 0.25 and B
        // 0.5; the wrong order swaps the two.
        Assert.True(mixed.B > mixed.R + 0.1f, $"far glass drawn over near glass: {mixed}");
        var overWall = image.Median(Right, 10);
        // Two half-transparent panes let about a quarter of the wall's green through, hence the
        // low threshold.
        Assert.True(overWall.G > 0.15f, $"the opaque wall behind the glass is missing: {overWall}");
        // Blending leaves a coverage below 1 in the target; the saved picture holds the colours the window shows.
        Assert.Equal(1f, image.Opacity(Left));
    }

    [DisplayFact]
    public void The_saved_picture_is_the_canvas_at_1080_by_1920_whatever_the_window_size_and_its_bars()
    {
        // A gradient sky and a lit box: the sky is worked out per pixel from the frame's own corner and size.
        World Scene()
        {
            var world = Stage();
            var camera = Camera.Main(world)!;
            camera.ClearFlags = CameraClearFlags.Skybox;
            camera.Transform.Rotation = MathUtil.Euler(-20f, 0f, 0f);
            RenderSettings.For(world).Skybox = RenderSettings.GradientSky(Color.Red, Color.Blue);
            world.CreateGameObject("Sun").AddComponent<DirectionalLight>().Intensity = 1f;
            var box = Primitives.Create(world, PrimitiveType.Box, new Vector3(0f, -3f, 12f), new Material(BuiltinShaders.Lit) { Color = Color.White }, "Box");
            box.Transform.LocalScale = new Vector3(4f, 4f, 4f);
            return world;
        }

        using var tall = Shoot(Scene(), 3);
        // At a height of 500 a 9:16 canvas is only about 281 wide, so this window has wide bars at
        // both sides.
        using var wide = Shoot(Scene(), 3, windowWidth: 900, windowHeight: 500);
        Assert.Equal((1080, 1920), (wide.Width, wide.Height));
        // y runs 60, 360 and so on to 1860, which with three columns makes 21 points, some of them
        // close to the edges.
        for (var y = 60; y < 1920; y += 300)
        {
            foreach (var x in new[] { 60f, 540f, 1020f })
            {
                var at = new Vector2(x, y);
                var a = tall.Median(at, 4);
                var b = wide.Median(at, 4);
                // The limit applies to the differences of the three channels added together.
                Assert.True(MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.03f, $"at {at}: {b} from a 900 x 500 window, {a} from 540 x 960");
            }
        }
        // The sky runs from red at the horizon to blue overhead across the whole picture, not across a window's box.
        Assert.True(tall.Median(new Vector2(540, 40), 4).B > tall.Median(new Vector2(540, 1000), 4).B + 0.1f);
    }

    [DisplayFact]
    public void Screen_space_fog_tints_far_surfaces_from_its_bottom_to_its_top_colour()
    {
        var world = Stage();
        var camera = Camera.Main(world)!;
        // The wall at 90 has to stay nearer than this plane, or it would be clipped and leave
        // nothing to fog.
        camera.FarClipPlane = 100f;
        var wall = Primitives.Create(world, PrimitiveType.Quad, new Vector3(0f, 0f, 90f), new Material(BuiltinShaders.Unlit) { Color = Color.White }, "Wall");
        wall.Transform.LocalScale = new Vector3(400f, 400f, 1f);
        var globals = Shader.Globals;
        // Shader.Globals is not tied to this world, so the keyword has to be switched off even
        // when an assertion fails; otherwise it would still be on for scenes drawn later in the
        // process.
        try
        {
            globals.EnableKeyword("SCREENSPACE_FOG");
            globals.SetColor("_FogTopColor", Color.Blue);
            globals.SetColor("_FogBottomColor", Color.Red);
            globals.SetFloat("_FogStart", 0f);
            globals.SetFloat("_FogLength", 0.5f);
            using var image = Shoot(world, 3);
            var top = image.Median(new Vector2(540, 40), 10);
            var bottom = image.Median(new Vector2(540, 1880), 10);
            // The bare wall is white, with red and blue both at 1. Asking for one channel to be
            // almost gone proves that the fog covers the wall fully and does not merely tint it.
            Assert.True(top.B > 0.9f && top.R < 0.1f, $"top of the fogged wall {top} is not the top fog colour");
            Assert.True(bottom.R > 0.9f && bottom.B < 0.1f, $"bottom of the fogged wall {bottom} is not the bottom fog colour");
        }
        finally
        {
            globals.DisableKeyword("SCREENSPACE_FOG");
        }
    }

    [DisplayTheory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_vignette_frames_the_screen_and_is_not_drawn_when_fully_transparent(float transparency)
    {
        var world = Stage();
        var backdrop = Primitives.Create(world, PrimitiveType.Quad, new Vector3(0f, 0f, 10f), new Material(BuiltinShaders.Unlit) { Color = Color.White }, "Backdrop");
        // The white quad fills the view, so a dark pixel can only come from the vignette.
        backdrop.Transform.LocalScale = new Vector3(100f, 100f, 1f);
        var ring = world.CreateGameObject("Vignette");
        ring.AddComponent<MeshFilter>().Mesh = StickyBlob.Game.Showcase.ShowcaseScene.VignetteMesh();
        // The overlay queue draws the ring after the backdrop, and Transparent lets it blend with
        // what is already there.
        var material = new Material(BuiltinShaders.Vignette) { RenderQueue = RenderQueue.Overlay, Transparent = true };
        material.SetColor("_Tint", Color.Black);
        material.SetFloat("_Width", 0.4f);
        // The value works like an opacity, despite its name: 1 darkens the edge and 0 leaves the
        // picture untouched.
        material.SetFloat("_Transparency", transparency);
        ring.AddComponent<MeshRenderer>().Material = material;

        using var image = Shoot(world, 3);
        // Only 12 pixels in from the left edge, where the ring should be dark; the centre point
        // has to stay clear in both cases.
        var edge = image.Median(new Vector2(12, 960), 4);
        var centre = image.Median(new Vector2(540, 960), 10);
        Assert.True(centre.R > 0.95f, $"the middle of the screen {centre} is covered");
        if (transparency > 0f)
        {
            Assert.True(edge.R < 0.2f, $"the screen edge {edge} is not darkened");
        }
        else
        {
            Assert.True(edge.R > 0.95f, $"a fully transparent vignette still darkens the edge: {edge}");
        }
    }
}
