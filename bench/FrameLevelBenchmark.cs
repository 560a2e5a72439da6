/*
 * Compares a played level with a replay of what its camera sees. Run starts one level session,
 * lets RunOurs drive it through a real window host, and then has Snapshot.Take gather meshes,
 * particles, lights and UI from that world. RunBaseline opens its own window, uploads the meshes,
 * sets the uniforms and draws the snapshot in a loop. Each side opens its window in turn, runs
 * warm-up frames, and reports the average seconds over the measured ones. The session's world is
 * shared by both of our runs, so the second continues where the first stopped.
 */
using System.Diagnostics;
using System.Numerics;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Hosting;
using StickyBlob.Engine.Raylib;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using World = StickyBlob.Engine.Core.World;

namespace StickyBlob.Bench;

/// <summary>
/// A whole window frame of the first level at 540 × 960, finger held (the game's step, drawing, UI, present),
/// against a bare Raylib program that draws the same meshes (the jelly skin re-sent every frame), sky and UI with the
/// same shaders straight into a window of the same size, everything prepared up front. Needs a display (xvfb-run).
/// </summary>
public sealed unsafe class FrameLevelBenchmark : IBenchmark
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;
    /// <summary>
    /// Frames drawn before the clock starts, so that first-use costs such as compiling methods and
    /// filling caches stay out of the average.
    /// </summary>
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 300;

    public string Name => "frame-level";

    public string Baseline => "a bare Raylib program drawing the same meshes, sky, particles and UI with the same shaders straight into a 540x960 window";

    public BenchResult Run(IList<string> notes)
    {
        if (!DisplayCheck.HasDisplay())
        {
            notes.Add($"frame-level: {DisplayCheck.NoDisplayMessage}");
            return new BenchResult(double.NaN, double.NaN, "s/frame");
        }
        // Comes before the session so that compiling the level's code is not charged to the
        // measured frames.
        LevelSession.WarmUpJit(1);
        using var session = LevelSession.Start(1);
        // Alternate the two twice and keep each side's faster run, as frame-showcase does.
        var ours1 = RunOurs(session, notes);
        // Taken after our first run, because the UI draw list and the particles are read from a
        // world that has already played frames.
        var snap = Snapshot.Take(session.World);
        var baseline1 = RunBaseline(snap);
        // The notes of the second run go to a throwaway list, so its allocation line is not
        // reported twice.
        var ours2 = RunOurs(session, new List<string>());
        var baseline2 = RunBaseline(snap);
        notes.Add($"frame-level: baseline draws {snap.Meshes.Count} meshes ({snap.Meshes.Count(m => m.Dynamic)} re-sent each frame), {snap.Particles.Count} particles, {snap.Rects.Count + snap.Texts.Count} UI commands");
        notes.Add($"frame-level: runs in ms/frame: ours {ours1 * 1000:0.##}, baseline {baseline1 * 1000:0.##}, ours {ours2 * 1000:0.##}, baseline {baseline2 * 1000:0.##}");
        return new BenchResult(Math.Min(ours1, ours2), Math.Min(baseline1, baseline2), "s/frame");
    }

    private static double RunOurs(LevelSession session, IList<string> notes)
    {
        var world = session.World;
        // No frame cap and no pause on lost focus, either of which would add waiting to the
        // timing. Live input is off, so the real mouse cannot disturb the held finger. The fixed
        // step makes the game advance equally per frame however fast the machine draws.
        var host = new RaylibHost(new RaylibHostOptions
        {
            WindowWidth = WindowWidth,
            WindowHeight = WindowHeight,
            TargetFps = 0,
            PauseWhenInactive = false,
            LiveInput = false,
            FixedFrameSeconds = LevelSession.Dt,
        });
        // Each run builds a new host, so the sprites have to be registered with its textures
        // again.
        host.Textures.RegisterSprites(session.Services.Container.Resolve<AssetDatabase>().Manifest);
        // The world's frame counter carries on from earlier runs, so frames are counted relative
        // to this value.
        var first = world.Time.FrameCount;
        long start = 0, end = 0, bytesStart = 0, bytesEnd = 0;
        // Both readings are taken at the start of a frame, at relative frames 61 and 361. That
        // spans exactly 300 whole frames, with drawing and present included.
        void OnStarted(World w)
        {
            var n = w.Time.FrameCount - first;
            if (n == WarmupFrames + 1)
            {
                start = Stopwatch.GetTimestamp();
                bytesStart = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (n == WarmupFrames + MeasuredFrames + 1)
            {
                end = Stopwatch.GetTimestamp();
                // Counts allocations of the current thread, so work done on other threads does not
                // show up in the figure.
                bytesEnd = GC.GetAllocatedBytesForCurrentThread();
            }
        }
        world.FrameStarted += OnStarted;
        try
        {
            // A nonzero result means the run failed, and it is tried again up to 20 times. The
            // extra frame in MaxFrames is needed so that frame 361 starts and the end reading is
            // taken.
            for (var attempt = 0; attempt < 20 && host.Run(world, new HostOptions { MaxFrames = WarmupFrames + MeasuredFrames + 1 }) != 0; attempt++)
            {
                Thread.Sleep(250);
            }
        }
        finally
        {
            // The world outlives this run, so a handler left behind would fire again during the
            // next one.
            world.FrameStarted -= OnStarted;
        }
        // Whether the run ended is noted because a finished level may draw and simulate something
        // other than normal play.
        notes.Add($"frame-level: bytes per frame={(bytesEnd - bytesStart) / (double)MeasuredFrames:0.#}, run ended={session.Level.IsRunEnded}");
        return Stopwatch.GetElapsedTime(start, end).TotalSeconds / MeasuredFrames;
    }

    private static double RunBaseline(Snapshot snap)
    {
        BareRaylib.OpenWindow(WindowWidth, WindowHeight, "StickyBlob baseline");
        var lit = Rl.LoadShaderFromMemory(ShaderSources.MeshVertex, ShaderSources.LitFragment);
        var unlit = Rl.LoadShaderFromMemory(ShaderSources.MeshVertex, ShaderSources.UnlitFragment);
        var sky = Rl.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.SkyFragment);
        var sprite = Rl.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.ParticleFragment);
        var litMaterial = Rl.LoadMaterialDefault();
        litMaterial.Shader = lit;
        var unlitMaterial = Rl.LoadMaterialDefault();
        unlitMaterial.Shader = unlit;
        var fontPath = FontLocator.Find();
        // Loaded at 128 pixels with the default character set. The mipmaps and trilinear filter
        // below keep text smooth when it is drawn much smaller.
        var font = fontPath is null ? Rl.GetFontDefault() : Rl.LoadFontEx(fontPath, 128, null, 0);
        Rl.GenTextureMipmaps(ref font.Texture);
        Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        // Keyed by object identity, so a mesh used by several renderers is uploaded once and
        // shared by their draws.
        var gpu = new Dictionary<Mesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var m in snap.Meshes)
        {
            if (!gpu.ContainsKey(m.Mesh))
            {
                gpu[m.Mesh] = BareRaylib.Upload(m.Mesh, m.Dynamic);
            }
        }
        // Set once before the loop, as camera, light and fog values stay the same through all
        // frames of this run.
        snap.SetFrameUniforms(lit, WindowWidth, WindowHeight);
        snap.SetFrameUniforms(unlit, WindowWidth, WindowHeight);
        snap.SetSkyUniforms(sky, WindowWidth, WindowHeight);
        // Locations are fetched once, so the per-mesh calls in Frame skip the lookup by name.
        var useGradient = Rl.GetShaderLocation(lit, "useGradient");
        var top = Rl.GetShaderLocation(lit, "topColor");
        var bottom = Rl.GetShaderLocation(lit, "bottomColor");
        var range = Rl.GetShaderLocation(lit, "gradientRange");
        var gloss = Rl.GetShaderLocation(lit, "glossiness");
        // System.Numerics matrices are laid out for row vectors and Raylib's for column vectors,
        // hence the transpose. The model matrices in the snapshot are transposed for the same
        // reason.
        var projection = Matrix4x4.Transpose(snap.Camera.GetProjectionMatrix());
        var view = Matrix4x4.Transpose(snap.Camera.GetViewMatrix());
        // UI coordinates are on a canvas 1080 units wide, so this is 0.5: an item at x = 200 lands
        // on pixel 100.
        var scale = WindowWidth / 1080f;

        void Frame()
        {
            foreach (var m in snap.Meshes)
            {
                // Sends the unchanged CPU arrays that Upload left in the mesh, which costs the
                // same transfer as new data would. Buffer 0 holds positions and buffer 2 holds
                // normals.
                if (m.Dynamic)
                {
                    var g = gpu[m.Mesh];
                    Rl.UpdateMeshBuffer(g, 0, g.Vertices, g.VertexCount * 3 * sizeof(float), 0);
                    Rl.UpdateMeshBuffer(g, 2, g.Normals, g.VertexCount * 3 * sizeof(float), 0);
                }
            }
            Rl.BeginDrawing();
            Rl.ClearBackground(Raylib_cs.Color.White);
            Rl.BeginShaderMode(sky);
            Rl.DrawRectangle(0, 0, WindowWidth, WindowHeight, Raylib_cs.Color.White);
            Rl.EndShaderMode();
            // Batched shapes use the matrices in force when the batch is flushed, so the sky must
            // go out before the camera matrices are loaded.
            Rlgl.DrawRenderBatchActive();
            var savedP = Rlgl.GetMatrixProjection();
            var savedV = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            foreach (var m in snap.Meshes)
            {
                var material = m.Unlit ? unlitMaterial : litMaterial;
                var shader = material.Shader;
                // Maps is a pointer shared by every copy of the material, so this colour stays
                // until the next mesh overwrites it.
                material.Maps[0].Color = m.Color;
                BareRaylib.Set(shader, useGradient, m.Gradient ? 1 : 0);
                // The two colours and the range matter for gradient meshes alone, so they are left
                // as they were for the others.
                if (m.Gradient)
                {
                    BareRaylib.Set(shader, top, m.Top);
                    BareRaylib.Set(shader, bottom, m.Bottom);
                    BareRaylib.Set(shader, range, m.Range);
                }
                BareRaylib.Set(shader, gloss, m.Glossiness);
                if (m.Blended)
                {
                    Rl.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
                    // With depth writes off, a see-through mesh is still hidden by nearer opaque
                    // ones but does not hide what is drawn after it.
                    Rlgl.DisableDepthMask();
                    Rl.DrawMesh(gpu[m.Mesh], material, m.Model);
                    Rlgl.EnableDepthMask();
                    Rl.EndBlendMode();
                }
                else
                {
                    Rl.DrawMesh(gpu[m.Mesh], material, m.Model);
                }
            }
            if (snap.Particles.Count > 0)
            {
                BareRaylib.DrawSprites(sprite, snap.Particles, snap.Camera.Transform.Right, snap.Camera.Transform.Up);
            }
            // Empties the batch under the camera matrices. The UI that follows needs the saved
            // window matrices and no depth test, so it lies over the scene.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(savedP);
            Rlgl.SetMatrixModelView(savedV);
            Rlgl.DisableDepthTest();
            foreach (var (rect, radius, color) in snap.Rects)
            {
                var r = new Raylib_cs.Rectangle(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
                // Raylib takes roundness as a share of the shorter side, from 0 to 1. A radius of
                // 20 on a 200 by 80 rectangle gives 40 / 80 = 0.5. Both values are in canvas
                // units, so the scale cancels out, and the lower bound of 1 avoids dividing by
                // zero.
                Rl.DrawRectangleRounded(r, Math.Clamp(radius * 2f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f), 12, color);
            }
            foreach (var (text, at, size, color) in snap.Texts)
            {
                Rl.DrawTextEx(font, text, at * scale, size * scale, 0f, color);
            }
            Rl.EndDrawing();
        }

        // Runs the same Frame as the timed loop, so shaders and buffers have been used before the
        // clock starts.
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

        // GPU objects are released while the window is still open, because closing it destroys the
        // OpenGL context they belong to.
        foreach (var m in gpu.Values)
        {
            Rl.UnloadMesh(m);
        }
        // The default font belongs to Raylib, so the font is unloaded here just when it came from
        // a file.
        if (fontPath is not null)
        {
            Rl.UnloadFont(font);
        }
        Rl.UnloadShader(lit);
        Rl.UnloadShader(unlit);
        Rl.UnloadShader(sky);
        Rl.UnloadShader(sprite);
        Rl.CloseWindow();
        return seconds;
    }

    /// <summary>
    /// One ready-made draw call. Model is already transposed for Raylib, and Top and Bottom are
    /// zero when Gradient is false.
    /// </summary>
    private sealed record MeshDraw(Mesh Mesh, Matrix4x4 Model, Raylib_cs.Color Color, bool Blended, bool Unlit, bool Dynamic,
        bool Gradient, Vector4 Top, Vector4 Bottom, Vector2 Range, float Glossiness);

    /// <summary>What the level's camera sees at one frame, in the order the game draws it, taken once.</summary>
    private sealed class Snapshot
    {
        /// <summary>
        /// Opaque meshes come first in registry order, then blended ones from far to near. Frame
        /// draws the list as it stands, so this order must be kept.
        /// </summary>
        public readonly List<MeshDraw> Meshes = new();
        public readonly List<(Vector3 Position, float Size)> Particles = new();
        public readonly List<(Raylib_cs.Rectangle Rect, float Radius, Raylib_cs.Color Color)> Rects = new();
        public readonly List<(string Text, Vector2 At, float Size, Raylib_cs.Color Color)> Texts = new();
        public Camera Camera = null!;
        public RenderSettings Settings = null!;
        /// <summary>
        /// Directions are normalized and colours already multiplied by intensity; the list holds at
        /// most four entries.
        /// </summary>
        public readonly List<(Vector3 Direction, Vector3 Color)> Lights = new();

        public static Snapshot Take(World world)
        {
            var camera = Camera.Main(world) ?? throw new InvalidOperationException("the level has no main camera");
            // The projection matrix and the sky's tanHalf both use the aspect, so it is set to the
            // window's here: 540 / 960 = 0.5625.
            camera.Aspect = WindowWidth / (float)WindowHeight;
            var snap = new Snapshot { Camera = camera, Settings = RenderSettings.For(world) };
            var registry = RenderRegistry.For(world);
            registry.PrepareFrame();
            foreach (var l in registry.Lights)
            {
                // Inactive and dark lights are skipped without using up a place. Once four are
                // taken, the remaining ones are dropped.
                if (l.IsActiveAndEnabled && l.Intensity > 0f && snap.Lights.Count < 4)
                {
                    snap.Lights.Add((Vector3.Normalize(l.Direction), new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity));
                }
            }
            var opaque = new List<MeshDraw>();
            var blended = new List<(float Distance, MeshDraw Draw)>();
            foreach (var r in registry.Renderers)
            {
                // Keeps active mesh renderers that have at least one vertex and lie on a layer the
                // camera sees. Other kinds of renderer are left out of the baseline.
                if (r is not MeshRenderer { Mesh: { VertexCount: > 0 } mesh } mr || !r.IsActiveAndEnabled || !camera.Sees(r.GameObject.Layer))
                {
                    continue;
                }
                var m = mr.Material;
                // A mesh counts as a gradient when its material has both colours; one alone is not
                // enough.
                var gradient = m is not null && m.TryGetColor(Material.TopColorProperty, out _) && m.TryGetColor(Material.BottomColorProperty, out _);
                var b = mesh.Bounds;
                // A renderer without a material is drawn white, lit and opaque, with glossiness
                // 0.35. The gradient runs over the mesh's own height. A mesh flatter than 0.00001
                // gets the range -0.5 to 0.5 instead, so the span is not zero.
                var draw = new MeshDraw(mesh, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix), BareRaylib.ToRl(m?.Color ?? StickyBlob.Engine.Mathematics.Color.White),
                    m?.IsBlended ?? false, m?.ShaderName == BuiltinShaders.Unlit, mesh.IsDynamic, gradient,
                    gradient ? m!.GetColor(Material.TopColorProperty).ToVector4() : Vector4.Zero,
                    gradient ? m!.GetColor(Material.BottomColorProperty).ToVector4() : Vector4.Zero,
                    b.Size.Y > 1e-5f ? new Vector2(b.Min.Y, b.Max.Y) : new Vector2(-0.5f, 0.5f),
                    m?.GetFloat(Material.GlossinessProperty, 0.35f) ?? 0.35f);
                if (draw.Blended)
                {
                    // The squared distance sorts the same way as the real one and saves a square
                    // root.
                    blended.Add((Vector3.DistanceSquared(r.Transform.Position, camera.Transform.Position), draw));
                }
                else
                {
                    opaque.Add(draw);
                }
            }
            snap.Meshes.AddRange(opaque);
            // Farthest first, so nearer see-through meshes blend over those behind them. The sort
            // is stable, so equal distances keep registry order.
            snap.Meshes.AddRange(blended.OrderByDescending(d => d.Distance).Select(d => d.Draw));
            // A world without a particle system gives an empty list, and Frame then skips the
            // sprite pass.
            foreach (var e in world.Services.Get<ParticleEffectSystem>()?.Effects ?? (IReadOnlyList<ParticleEffect>)Array.Empty<ParticleEffect>())
            {
                for (var i = 0; i < e.ParticleCount; i++)
                {
                    snap.Particles.Add((e.Positions[i], e.Sizes[i]));
                }
            }
            foreach (var c in world.Services.Get<UiSystem>()?.DrawList.AsSpan().ToArray() ?? Array.Empty<UiDrawCommand>())
            {
                // Text commands with null or empty text are dropped. Everything that is not text
                // is treated as a rounded rectangle.
                if (c.Kind == UiDrawKind.Text && c.Text is { Length: > 0 } text)
                {
                    snap.Texts.Add((text, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, BareRaylib.ToRl(c.Color)));
                }
                else if (c.Kind != UiDrawKind.Text)
                {
                    snap.Rects.Add((new Raylib_cs.Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), c.CornerRadius, BareRaylib.ToRl(c.Color)));
                }
            }
            return snap;
        }

        /// <summary>
        /// Used for both the lit and the unlit shader, which take the same scene-wide values.
        /// </summary>
        public void SetFrameUniforms(Raylib_cs.Shader s, int width, int height)
        {
            var globals = Shader.Globals;
            BareRaylib.Set(s, "ambient", new Vector3(Settings.AmbientLight.R, Settings.AmbientLight.G, Settings.AmbientLight.B));
            BareRaylib.Set(s, "lightCount", Lights.Count);
            for (var i = 0; i < Lights.Count; i++)
            {
                // Array uniforms are addressed one element at a time, as lightDir[0], lightDir[1]
                // and so on, up to the count sent above.
                BareRaylib.Set(s, $"lightDir[{i}]", Lights[i].Direction);
                BareRaylib.Set(s, $"lightColor[{i}]", Lights[i].Color);
            }
            BareRaylib.Set(s, "viewPos", Camera.Transform.Position);
            // The screen-space keyword wins over the scene's fog setting: 2 with the keyword, 1
            // with plain fog, 0 with neither.
            BareRaylib.Set(s, "fogMode", globals.IsKeywordEnabled("SCREENSPACE_FOG") ? 2 : Settings.Fog ? 1 : 0);
            BareRaylib.Set(s, "fogColor", Settings.FogColor.ToVector4());
            BareRaylib.Set(s, "fogRange", new Vector2(Settings.FogStartDistance, Settings.FogEndDistance));
            BareRaylib.Set(s, "fogTopColor", globals.GetVector("_FogTopColor"));
            BareRaylib.Set(s, "fogBottomColor", globals.GetVector("_FogBottomColor"));
            BareRaylib.Set(s, "screenFog", new Vector2(globals.GetFloat("_FogStart"), globals.GetFloat("_FogLength", 1f)));
            BareRaylib.Set(s, "resolution", new Vector2(width, height));
            BareRaylib.Set(s, "farClip", Camera.FarClipPlane);
        }

        public void SetSkyUniforms(Raylib_cs.Shader s, int width, int height)
        {
            var t = Camera.Transform;
            // Half the field of view in radians, since dividing by 360 halves and converts at
            // once. For 60 degrees the tangent is about 0.577, and the horizontal value at aspect
            // 0.5625 is about 0.325.
            var tan = MathF.Tan(Camera.FieldOfView * MathF.PI / 360f);
            var sky = Settings.Skybox;
            BareRaylib.Set(s, "resolution", new Vector2(width, height));
            BareRaylib.Set(s, "camForward", t.Forward);
            BareRaylib.Set(s, "camRight", t.Right);
            BareRaylib.Set(s, "camUp", t.Up);
            BareRaylib.Set(s, "tanHalf", new Vector2(tan * Camera.Aspect, tan));
            // Without a skybox both ends are white, which gives a plain white sky.
            BareRaylib.Set(s, "topColor", sky?.GetColor(Material.TopColorProperty).ToVector4() ?? Vector4.One);
            BareRaylib.Set(s, "bottomColor", sky?.GetColor(Material.BottomColorProperty).ToVector4() ?? Vector4.One);
            // The exponent is kept at 0.01 or more, so a zero or negative setting does not reach
            // the shader.
            BareRaylib.Set(s, "exponent", Math.Max(0.01f, sky?.GetFloat("_Exponent", 1f) ?? 1f));
        }
    }
}
