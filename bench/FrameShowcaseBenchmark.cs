/*
 * Compares the showcase scene run by the engine with a hand-written Raylib replay of it. RunOurs
 * builds a fresh world, hooks its frame events for timing and lets the host run it in a window.
 * RunBaseline calls Take, which builds its own world, steps it once and collects what it would
 * draw, then replays that in a loop. Both count 60 warm-up frames before measuring 400, and either
 * can run first because they share no world.
 */
using System.Diagnostics;
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Hosting;
using StickyBlob.Engine.Raylib;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.UI;
using StickyBlob.Game.Showcase;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace StickyBlob.Bench;

/// <summary>
/// A whole window frame of the showcase scene (game loop, scene drawing, UI, present) against a bare Raylib
/// program that draws the same meshes, sky, particles, ribbon, vignette and UI with the same shaders straight into a
/// window of the same size (540 × 960), with everything prepared up front. Needs a display (run under xvfb-run).
/// </summary>
public sealed unsafe class FrameShowcaseBenchmark : IBenchmark
{
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 400;

    public string Name => "frame-showcase";

    public string Baseline => "a bare Raylib program drawing the same meshes, sky, particles, ribbon, vignette and UI with the same shaders straight into a 540x960 window";

    public BenchResult Run(IList<string> notes)
    {
        if (!DisplayCheck.HasDisplay())
        {
            notes.Add($"frame-showcase: {DisplayCheck.NoDisplayMessage}");
            return new BenchResult(double.NaN, double.NaN, "s/frame");
        }
        // Alternate the two twice and keep each side's faster run: the first window of a process and the
        // machine's drifting load would otherwise decide the ratio.
        var baseline1 = RunBaseline(out var drawn);
        var ours1 = RunOurs(notes);
        var baseline2 = RunBaseline(out _);
        var ours2 = RunOurs(new List<string>());
        notes.Add($"frame-showcase: baseline draws {drawn}");
        notes.Add($"frame-showcase: runs in ms/frame: baseline {baseline1 * 1000:0.##}, ours {ours1 * 1000:0.##}, baseline {baseline2 * 1000:0.##}, ours {ours2 * 1000:0.##}");
        return new BenchResult(Math.Min(ours1, ours2), Math.Min(baseline1, baseline2), "s/frame");
    }

    private static double RunOurs(IList<string> notes)
    {
        // The world is new for each run, so its frame counter can be compared with the limits
        // directly and the handlers need no removal.
        var world = new World();
        ShowcaseScene.Build(world);
        var host = new RaylibHost(new RaylibHostOptions { TargetFps = 0, PauseWhenInactive = false });
        long start = 0, end = 0, bytesStart = 0, bytesEnd = 0, logicStart = 0, logic = 0, particles = 0;
        world.FrameEnded += w =>
        {
            // Frames 61 to 460, the same 400 frames that the start and end readings below enclose.
            if (w.Time.FrameCount > WarmupFrames && w.Time.FrameCount <= WarmupFrames + MeasuredFrames)
            {
                // Adds up raw stopwatch ticks between the world's FrameStarted and FrameEnded;
                // they are turned into milliseconds in the note.
                logic += Stopwatch.GetTimestamp() - logicStart;
                var effects = w.Services.Get<ParticleEffectSystem>()!.Effects;
                for (var i = 0; i < effects.Count; i++)
                {
                    particles += effects[i].ParticleCount;
                }
            }
        };
        world.FrameStarted += w =>
        {
            // Taken on every frame, because the FrameEnded handler subtracts it.
            logicStart = Stopwatch.GetTimestamp();
            // Read at the start of frame 61 and again at the start of frame 461, so the 400 frames
            // between are covered in full, present included.
            if (w.Time.FrameCount == WarmupFrames + 1)
            {
                start = Stopwatch.GetTimestamp();
                bytesStart = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (w.Time.FrameCount == WarmupFrames + MeasuredFrames + 1)
            {
                end = Stopwatch.GetTimestamp();
                bytesEnd = GC.GetAllocatedBytesForCurrentThread();
            }
        };
        // The limit is 461 frames because the end reading needs that last frame to start. A failed
        // run returns nonzero and is tried again after a short wait.
        for (var attempt = 0; attempt < 20 && host.Run(world, new HostOptions { MaxFrames = WarmupFrames + MeasuredFrames + 1 }) != 0; attempt++)
        {
            Thread.Sleep(250);
        }
        notes.Add($"frame-showcase: bytes per frame={(bytesEnd - bytesStart) / (double)MeasuredFrames:0.#}");
        // Passing 0 as the start makes the summed ticks count as one elapsed span.
        notes.Add($"frame-showcase: game logic {Stopwatch.GetElapsedTime(0, logic).TotalMilliseconds / MeasuredFrames:0.###} ms/frame, {particles / (double)MeasuredFrames:0} particles on average");
        return Stopwatch.GetElapsedTime(start, end).TotalSeconds / MeasuredFrames;
    }

    /// <summary>What the showcase draws, taken from the scene once: the baseline replays it without the engine.</summary>
    private sealed class Snapshot
    {
        public readonly List<(Mesh Mesh, Matrix4x4 Model, Raylib_cs.Color Color, bool Blended, bool Vignette)> Meshes = new();
        public readonly List<(Vector3 Position, float Size)> Particles = new();
        /// <summary>
        /// World positions along the line, in order; Frame joins each point to the next one.
        /// </summary>
        public readonly List<Vector3> Ribbon = new();
        public UiDrawCommand[] Ui = Array.Empty<UiDrawCommand>();
        public Camera Camera = null!;
        public Material Sky = null!;
    }

    private static Snapshot Take()
    {
        var world = new World();
        ShowcaseScene.Build(world);
        // One step lets the components update, so that there are particles and UI commands to
        // collect.
        world.Frame(1.0 / 60.0);
        var snap = new Snapshot { Camera = Camera.Main(world)!, Sky = RenderSettings.For(world).Skybox! };
        // 1080 / 1920 is 0.5625, the same shape as the 540 by 960 window, so the projection is not
        // stretched.
        snap.Camera.Aspect = 1080f / 1920f;
        foreach (var r in RenderRegistry.For(world).Renderers)
        {
            if (r is MeshRenderer { Mesh: { } mesh } mr)
            {
                var m = mr.Material;
                // The vignette flag comes from the shader name. Frame uses it to hold that mesh
                // back until the rest of the scene is drawn.
                snap.Meshes.Add((mesh, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix), BareRaylib.ToRl(m?.Color ?? StickyBlob.Engine.Mathematics.Color.White),
                    m?.IsBlended ?? false, m?.ShaderName == BuiltinShaders.Vignette));
            }
            else if (r is LineRenderer line)
            {
                for (var i = 0; i < line.PositionCount; i++)
                {
                    snap.Ribbon.Add(line.GetWorldPosition(i));
                }
            }
        }
        // The particle and UI services must exist in this scene; a missing one throws here instead
        // of giving an empty snapshot.
        foreach (var e in world.Services.Get<ParticleEffectSystem>()!.Effects)
        {
            for (var i = 0; i < e.ParticleCount; i++)
            {
                snap.Particles.Add((e.Positions[i], e.Sizes[i]));
            }
        }
        snap.Ui = world.Services.Get<UiSystem>()!.DrawList.AsSpan().ToArray();
        return snap;
    }

    private static double RunBaseline(out string drawn)
    {
        // The snapshot is complete before the window opens, so building the scene is not part of
        // any timed frame.
        var snap = Take();
        BareRaylib.OpenWindow(540, 960, "StickyBlob baseline");
        var lit = Rl.LoadShaderFromMemory(ShaderSources.MeshVertex, ShaderSources.LitFragment);
        var sky = Rl.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.SkyFragment);
        var sprite = Rl.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.ParticleFragment);
        var vignette = Rl.LoadShaderFromMemory(ShaderSources.VignetteVertex, ShaderSources.VignetteFragment);
        var litMaterial = Rl.LoadMaterialDefault();
        litMaterial.Shader = lit;
        var vignetteMaterial = Rl.LoadMaterialDefault();
        vignetteMaterial.Shader = vignette;
        var fontPath = FontLocator.Find();
        // A large base size with mipmaps lets one font texture serve all text sizes. If no font
        // file is found, Raylib's built-in font is used.
        var font = fontPath is null ? Rl.GetFontDefault() : Rl.LoadFontEx(fontPath, 128, null, 0);
        Rl.GenTextureMipmaps(ref font.Texture);
        Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);

        var gpu = new Dictionary<Mesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var (mesh, _, _, _, _) in snap.Meshes)
        {
            // Renderers that share a mesh object share one upload, so the draw loop can look it up
            // by reference.
            if (!gpu.ContainsKey(mesh))
            {
                gpu[mesh] = BareRaylib.Upload(mesh);
            }
        }
        // Nothing here changes between frames, so the uniforms are set once and stay in the shader
        // programs.
        SetLitUniforms(lit, snap);
        SetSkyUniforms(sky, snap);
        SetVignetteUniforms(vignette);
        var projection = Matrix4x4.Transpose(snap.Camera.GetProjectionMatrix());
        var view = Matrix4x4.Transpose(snap.Camera.GetViewMatrix());
        var right = snap.Camera.Transform.Right;
        var up = snap.Camera.Transform.Up;
        // Colours and positions are converted up front, and ToArray runs the query now rather than
        // in every frame. Splitting the commands means that Frame draws all rectangles first and
        // all text on top of them.
        var texts = snap.Ui.Where(c => c.Kind == UiDrawKind.Text).Select(c => (c.Text!, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, BareRaylib.ToRl(c.Color))).ToArray();
        var rects = snap.Ui.Where(c => c.Kind != UiDrawKind.Text).Select(c => (new Raylib_cs.Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), c.CornerRadius, BareRaylib.ToRl(c.Color))).ToArray();

        void Frame()
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(Raylib_cs.Color.White);
            Rl.BeginShaderMode(sky);
            Rl.DrawRectangle(0, 0, 540, 960, Raylib_cs.Color.White);
            Rl.EndShaderMode();
            // Sends the sky out under the window's own matrices, before the camera's replace them.
            Rlgl.DrawRenderBatchActive();
            var savedP = Rlgl.GetMatrixProjection();
            var savedV = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            foreach (var (mesh, model, color, blended, isVignette) in snap.Meshes)
            {
                // The vignette lies over the finished 3D picture, so it is skipped here and drawn
                // after the ribbon and particles.
                if (isVignette)
                {
                    continue;
                }
                litMaterial.Maps[0].Color = color;
                if (blended)
                {
                    Rl.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
                    // Blended meshes test against depth but do not write it, so later sprites
                    // behind them still show through.
                    Rlgl.DisableDepthMask();
                    Rl.DrawMesh(gpu[mesh], litMaterial, model);
                    Rlgl.EnableDepthMask();
                    Rl.EndBlendMode();
                }
                else
                {
                    Rl.DrawMesh(gpu[mesh], litMaterial, model);
                }
            }
            // The ribbon and the particles use the same shader and state, so they go into one run
            // of quads with a single set-up.
            Rl.BeginShaderMode(sprite);
            Rl.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            // Each pair of neighbours gives one quad, so 5 points make 4 quads, and none or one
            // point makes nothing. The strip is 0.08 units wide along the camera's up direction.
            for (var i = 0; i + 1 < snap.Ribbon.Count; i++)
            {
                BareRaylib.Quad(snap.Ribbon[i], snap.Ribbon[i + 1] - snap.Ribbon[i], up * 0.08f);
            }
            foreach (var (p, size) in snap.Particles)
            {
                // Half extents along the camera axes keep the quad facing the viewer. A size of 2
                // gives half vectors of length 1, so the quad reaches 1 unit to each side of the
                // centre.
                var r = right * size * 0.5f;
                var u = up * size * 0.5f;
                BareRaylib.Quad(p - r - u, r * 2f, u * 2f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // The quads must be flushed before culling, depth writes and blending are set back, or
            // they would be drawn with the wrong state.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rl.EndBlendMode();
            Rl.EndShaderMode();
            foreach (var (mesh, _, _, _, isVignette) in snap.Meshes)
            {
                if (isVignette)
                {
                    Rl.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
                    Rlgl.DisableDepthTest();
                    Rlgl.DisableBackfaceCulling();
                    // Drawn with an identity model matrix, so the object's place in the scene has
                    // no effect. Depth testing and culling are off, so neither scene depth nor
                    // winding can hide it.
                    Rl.DrawMesh(gpu[mesh], vignetteMaterial, Matrix4x4.Identity);
                    Rlgl.EnableBackfaceCulling();
                    Rl.EndBlendMode();
                }
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(savedP);
            Rlgl.SetMatrixModelView(savedV);
            // Repeated here because the vignette loop turns depth testing off just when there is a
            // vignette mesh.
            Rlgl.DisableDepthTest();
            foreach (var (canvasRect, radius, color) in rects)
            {
                // The canvas is 1080 units wide and the window 540 pixels, hence the factor 0.5
                // for positions, sizes and text.
                var rect = new Raylib_cs.Rectangle(canvasRect.X * 0.5f, canvasRect.Y * 0.5f, canvasRect.Width * 0.5f, canvasRect.Height * 0.5f);
                Rl.DrawRectangleRounded(rect, Math.Clamp(radius * 2f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f), 12, color);
            }
            foreach (var (text, at, size, color) in texts)
            {
                Rl.DrawTextEx(font, text, at * 0.5f, size * 0.5f, 0f, color);
            }
            Rl.EndDrawing();
        }

        // Warm-up uses the same Frame as the measurement, so first-use costs fall outside the
        // clock.
        for (var i = 0; i < WarmupFrames; i++)
        {
            Frame();
        }
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            Frame();
        }
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds / MeasuredFrames;
        // Built after the clock has been read, so formatting the text costs the measurement
        // nothing.
        drawn = $"{snap.Meshes.Count} meshes, {snap.Particles.Count} particles, {snap.Ribbon.Count} ribbon points, {snap.Ui.Length} UI commands";

        // Meshes, font and shaders are released before CloseWindow, which ends the OpenGL context
        // they live in.
        foreach (var m in gpu.Values)
        {
            Rl.UnloadMesh(m);
        }
        if (fontPath is not null)
        {
            Rl.UnloadFont(font);
        }
        Rl.UnloadShader(lit);
        Rl.UnloadShader(sky);
        Rl.UnloadShader(sprite);
        Rl.UnloadShader(vignette);
        Rl.CloseWindow();
        return seconds;
    }

    private static void SetLitUniforms(Raylib_cs.Shader s, Snapshot snap)
    {
        // The light and fog values are constants here and not read from the world, so a change to
        // the scene's lighting must be copied by hand to keep both sides alike.
        BareRaylib.Set(s, "ambient", new Vector3(0.48f, 0.5f, 0.62f));
        BareRaylib.Set(s, "lightCount", 1);
        // The shader's light list is an array, and its bare name addresses element 0, which is
        // enough for a light count of 1. Normalizing gives about (0.41, -0.72, 0.56).
        BareRaylib.Set(s, "lightDir", Vector3.Normalize(new Vector3(0.4f, -0.7f, 0.55f)));
        BareRaylib.Set(s, "lightColor", new Vector3(0.75f, 0.7f, 0.66f));
        BareRaylib.Set(s, "viewPos", snap.Camera.Transform.Position);
        BareRaylib.Set(s, "fogMode", 1);
        BareRaylib.Set(s, "fogColor", new Vector4(1f, 0.9f, 0.85f, 1f));
        BareRaylib.Set(s, "fogRange", new Vector2(10f, 55f));
        BareRaylib.Set(s, "resolution", new Vector2(540f, 960f));
        BareRaylib.Set(s, "farClip", snap.Camera.FarClipPlane);
        // One value for every mesh; glossiness set on a material is not carried into this
        // baseline.
        BareRaylib.Set(s, "glossiness", 0.35f);
    }

    private static void SetSkyUniforms(Raylib_cs.Shader s, Snapshot snap)
    {
        var t = snap.Camera.Transform;
        // The tangent of half the vertical field of view. Multiplied by the aspect it gives the
        // horizontal half extent, from which the sky shader can build a view direction for each
        // pixel.
        var tan = MathF.Tan(snap.Camera.FieldOfView * MathF.PI / 360f);
        BareRaylib.Set(s, "resolution", new Vector2(540f, 960f));
        BareRaylib.Set(s, "camForward", t.Forward);
        BareRaylib.Set(s, "camRight", t.Right);
        BareRaylib.Set(s, "camUp", t.Up);
        BareRaylib.Set(s, "tanHalf", new Vector2(tan * snap.Camera.Aspect, tan));
        // The two colours come from the scene's skybox, while the exponent below is a constant to
        // keep in step by hand.
        BareRaylib.Set(s, "topColor", snap.Sky.GetColor(Material.TopColorProperty).ToVector4());
        BareRaylib.Set(s, "bottomColor", snap.Sky.GetColor(Material.BottomColorProperty).ToVector4());
        BareRaylib.Set(s, "exponent", 0.45f);
    }

    private static void SetVignetteUniforms(Raylib_cs.Shader s)
    {
        BareRaylib.Set(s, "width", 0.18f);
        // Width divided by height, 0.5625, matching the aspect that Take gives the camera.
        BareRaylib.Set(s, "ratio", 1080f / 1920f);
        BareRaylib.Set(s, "vertical", 1f);
        BareRaylib.Set(s, "tint", new Vector4(0.16f, 0.2f, 0.42f, 0.16f));
        BareRaylib.Set(s, "transparency", 1f);
        BareRaylib.Set(s, "useTexture", 0);
    }
}
