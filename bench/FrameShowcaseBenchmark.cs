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
/// program that draws the same meshes, sky, particles, ribbon, vignette and UI with the same shaders into the
/// same canvas, with everything prepared up front. Needs a display (run under xvfb-run).
/// </summary>
public sealed unsafe class FrameShowcaseBenchmark : IBenchmark
{
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 400;

    public string Name => "frame-showcase";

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
        var world = new World();
        ShowcaseScene.Build(world);
        var host = new RaylibHost(new RaylibHostOptions { TargetFps = 0, PauseWhenInactive = false });
        long start = 0, end = 0, bytesStart = 0, bytesEnd = 0, logicStart = 0, logic = 0, particles = 0;
        world.FrameEnded += w =>
        {
            if (w.Time.FrameCount > WarmupFrames && w.Time.FrameCount <= WarmupFrames + MeasuredFrames)
            {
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
            logicStart = Stopwatch.GetTimestamp();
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
        for (var attempt = 0; attempt < 20 && host.Run(world, new HostOptions { MaxFrames = WarmupFrames + MeasuredFrames + 1 }) != 0; attempt++)
        {
            Thread.Sleep(250);
        }
        notes.Add($"frame-showcase: bytes per frame={(bytesEnd - bytesStart) / (double)MeasuredFrames:0.#}");
        notes.Add($"frame-showcase: game logic {Stopwatch.GetElapsedTime(0, logic).TotalMilliseconds / MeasuredFrames:0.###} ms/frame, {particles / (double)MeasuredFrames:0} particles on average");
        return Stopwatch.GetElapsedTime(start, end).TotalSeconds / MeasuredFrames;
    }

    /// <summary>What the showcase draws, taken from the scene once: the baseline replays it without the engine.</summary>
    private sealed class Snapshot
    {
        public readonly List<(Mesh Mesh, Matrix4x4 Model, Raylib_cs.Color Color, bool Blended, bool Vignette)> Meshes = new();
        public readonly List<(Vector3 Position, float Size)> Particles = new();
        public readonly List<Vector3> Ribbon = new();
        public UiDrawCommand[] Ui = Array.Empty<UiDrawCommand>();
        public Camera Camera = null!;
        public Material Sky = null!;
    }

    private static Snapshot Take()
    {
        var world = new World();
        ShowcaseScene.Build(world);
        world.Frame(1.0 / 60.0);
        var snap = new Snapshot { Camera = Camera.Main(world)!, Sky = RenderSettings.For(world).Skybox! };
        snap.Camera.Aspect = 1080f / 1920f;
        foreach (var r in RenderRegistry.For(world).Renderers)
        {
            if (r is MeshRenderer { Mesh: { } mesh } mr)
            {
                var m = mr.Material;
                snap.Meshes.Add((mesh, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix), ToRl(m?.Color ?? StickyBlob.Engine.Mathematics.Color.White),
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
        var snap = Take();
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Rl.InitWindow(540, 960, "StickyBlob baseline");
        for (var attempt = 0; attempt < 20 && !Rl.IsWindowReady(); attempt++)
        {
            // A virtual X server resets when its last client leaves; give it a moment to come back.
            Thread.Sleep(250);
            Rl.InitWindow(540, 960, "StickyBlob baseline");
        }
        Rl.SetTargetFPS(0);
        var canvas = Rl.LoadRenderTexture(1080, 1920);
        var lit = Rl.LoadShaderFromMemory(ShaderSources.MeshVertex, ShaderSources.LitFragment);
        var sky = Rl.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.SkyFragment);
        var sprite = Rl.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.ParticleFragment);
        var vignette = Rl.LoadShaderFromMemory(ShaderSources.VignetteVertex, ShaderSources.VignetteFragment);
        var litMaterial = Rl.LoadMaterialDefault();
        litMaterial.Shader = lit;
        var vignetteMaterial = Rl.LoadMaterialDefault();
        vignetteMaterial.Shader = vignette;
        var fontPath = FontLocator.Find();
        var font = fontPath is null ? Rl.GetFontDefault() : Rl.LoadFontEx(fontPath, 128, null, 0);
        Rl.GenTextureMipmaps(ref font.Texture);
        Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);

        var gpu = new Dictionary<Mesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var (mesh, _, _, _, _) in snap.Meshes)
        {
            if (!gpu.ContainsKey(mesh))
            {
                gpu[mesh] = Upload(mesh);
            }
        }
        SetLitUniforms(lit, snap);
        SetSkyUniforms(sky, snap);
        SetVignetteUniforms(vignette);
        var projection = Matrix4x4.Transpose(snap.Camera.GetProjectionMatrix());
        var view = Matrix4x4.Transpose(snap.Camera.GetViewMatrix());
        var right = snap.Camera.Transform.Right;
        var up = snap.Camera.Transform.Up;
        var texts = snap.Ui.Where(c => c.Kind == UiDrawKind.Text).Select(c => (c.Text!, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, ToRl(c.Color))).ToArray();
        var rects = snap.Ui.Where(c => c.Kind != UiDrawKind.Text).Select(c => (new Raylib_cs.Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), c.CornerRadius, ToRl(c.Color))).ToArray();

        void Frame()
        {
            Rl.BeginTextureMode(canvas);
            Rl.ClearBackground(Raylib_cs.Color.White);
            Rl.BeginShaderMode(sky);
            Rl.DrawRectangle(0, 0, 1080, 1920, Raylib_cs.Color.White);
            Rl.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            var savedP = Rlgl.GetMatrixProjection();
            var savedV = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            foreach (var (mesh, model, color, blended, isVignette) in snap.Meshes)
            {
                if (isVignette)
                {
                    continue;
                }
                litMaterial.Maps[0].Color = color;
                if (blended)
                {
                    Rl.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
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
            Rl.BeginShaderMode(sprite);
            Rl.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            for (var i = 0; i + 1 < snap.Ribbon.Count; i++)
            {
                Quad(snap.Ribbon[i], snap.Ribbon[i + 1] - snap.Ribbon[i], up * 0.08f);
            }
            foreach (var (p, size) in snap.Particles)
            {
                var r = right * size * 0.5f;
                var u = up * size * 0.5f;
                Quad(p - r - u, r * 2f, u * 2f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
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
                    Rl.DrawMesh(gpu[mesh], vignetteMaterial, Matrix4x4.Identity);
                    Rlgl.EnableBackfaceCulling();
                    Rl.EndBlendMode();
                }
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(savedP);
            Rlgl.SetMatrixModelView(savedV);
            Rlgl.DisableDepthTest();
            foreach (var (rect, radius, color) in rects)
            {
                Rl.DrawRectangleRounded(rect, Math.Clamp(radius * 2f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f), 12, color);
            }
            foreach (var (text, at, size, color) in texts)
            {
                Rl.DrawTextEx(font, text, at, size, 0f, color);
            }
            Rl.EndTextureMode();
            Rl.BeginDrawing();
            Rl.ClearBackground(Raylib_cs.Color.Black);
            Rl.DrawTexturePro(canvas.Texture, new Raylib_cs.Rectangle(0, 0, 1080, -1920), new Raylib_cs.Rectangle(0, 0, Rl.GetScreenWidth(), Rl.GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rl.EndDrawing();
        }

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
        drawn = $"{snap.Meshes.Count} meshes, {snap.Particles.Count} particles, {snap.Ribbon.Count} ribbon points, {snap.Ui.Length} UI commands";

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
        Rl.UnloadRenderTexture(canvas);
        Rl.CloseWindow();
        return seconds;
    }

    private static void Quad(Vector3 origin, Vector3 a, Vector3 b)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4f(1f, 1f, 1f, 0.8f);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(origin.X, origin.Y, origin.Z);
        Rlgl.TexCoord2f(1, 0);
        var p = origin + a;
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        Rlgl.TexCoord2f(1, 1);
        p = origin + a + b;
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        Rlgl.TexCoord2f(0, 1);
        p = origin + b;
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void SetLitUniforms(Raylib_cs.Shader s, Snapshot snap)
    {
        Set(s, "ambient", new Vector3(0.48f, 0.5f, 0.62f));
        Set(s, "lightCount", 1);
        Set(s, "lightDir", Vector3.Normalize(new Vector3(0.4f, -0.7f, 0.55f)));
        Set(s, "lightColor", new Vector3(0.75f, 0.7f, 0.66f));
        Set(s, "viewPos", snap.Camera.Transform.Position);
        Set(s, "fogMode", 1);
        Set(s, "fogColor", new Vector4(1f, 0.9f, 0.85f, 1f));
        Set(s, "fogRange", new Vector2(10f, 55f));
        Set(s, "resolution", new Vector2(1080f, 1920f));
        Set(s, "farClip", snap.Camera.FarClipPlane);
        Set(s, "glossiness", 0.35f);
    }

    private static void SetSkyUniforms(Raylib_cs.Shader s, Snapshot snap)
    {
        var t = snap.Camera.Transform;
        var tan = MathF.Tan(snap.Camera.FieldOfView * MathF.PI / 360f);
        Set(s, "resolution", new Vector2(1080f, 1920f));
        Set(s, "camForward", t.Forward);
        Set(s, "camRight", t.Right);
        Set(s, "camUp", t.Up);
        Set(s, "tanHalf", new Vector2(tan * snap.Camera.Aspect, tan));
        Set(s, "topColor", snap.Sky.GetColor(Material.TopColorProperty).ToVector4());
        Set(s, "bottomColor", snap.Sky.GetColor(Material.BottomColorProperty).ToVector4());
        Set(s, "exponent", 0.45f);
    }

    private static void SetVignetteUniforms(Raylib_cs.Shader s)
    {
        Set(s, "width", 0.18f);
        Set(s, "ratio", 1080f / 1920f);
        Set(s, "vertical", 1f);
        Set(s, "tint", new Vector4(0.16f, 0.2f, 0.42f, 0.16f));
        Set(s, "transparency", 1f);
        Set(s, "useTexture", 0);
    }

    private static void Set<T>(Raylib_cs.Shader s, string name, T value) where T : unmanaged
    {
        var type = value switch
        {
            int => Raylib_cs.ShaderUniformDataType.Int,
            float => Raylib_cs.ShaderUniformDataType.Float,
            Vector2 => Raylib_cs.ShaderUniformDataType.Vec2,
            Vector3 => Raylib_cs.ShaderUniformDataType.Vec3,
            _ => Raylib_cs.ShaderUniformDataType.Vec4,
        };
        Rl.SetShaderValue(s, Rl.GetShaderLocation(s, name), &value, type);
    }

    private static Raylib_cs.Mesh Upload(Mesh mesh)
    {
        var n = mesh.VertexCount;
        var gpu = new Raylib_cs.Mesh
        {
            VertexCount = n,
            TriangleCount = mesh.TriangleCount,
            Vertices = (float*)Rl.MemAlloc((uint)(n * 12)),
            TexCoords = (float*)Rl.MemAlloc((uint)(n * 8)),
            Normals = (float*)Rl.MemAlloc((uint)(n * 12)),
            Colors = (byte*)Rl.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Rl.MemAlloc((uint)(mesh.Indices.Length * 2)),
        };
        for (var i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            var nr = mesh.Normals.Length == n ? mesh.Normals[i] : Vector3.UnitZ;
            var uv = mesh.Uv.Length == n ? mesh.Uv[i] : Vector2.Zero;
            gpu.Vertices[i * 3] = v.X;
            gpu.Vertices[i * 3 + 1] = v.Y;
            gpu.Vertices[i * 3 + 2] = v.Z;
            gpu.Normals[i * 3] = nr.X;
            gpu.Normals[i * 3 + 1] = nr.Y;
            gpu.Normals[i * 3 + 2] = nr.Z;
            gpu.TexCoords[i * 2] = uv.X;
            gpu.TexCoords[i * 2 + 1] = uv.Y;
            gpu.Colors[i * 4] = gpu.Colors[i * 4 + 1] = gpu.Colors[i * 4 + 2] = gpu.Colors[i * 4 + 3] = 255;
        }
        for (var i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            gpu.Indices[i] = (ushort)mesh.Indices[i];
            gpu.Indices[i + 1] = (ushort)mesh.Indices[i + 2];
            gpu.Indices[i + 2] = (ushort)mesh.Indices[i + 1];
        }
        Rl.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static Raylib_cs.Color ToRl(StickyBlob.Engine.Mathematics.Color c) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255), (byte)(Math.Clamp(c.G, 0f, 1f) * 255), (byte)(Math.Clamp(c.B, 0f, 1f) * 255), (byte)(Math.Clamp(c.A, 0f, 1f) * 255));
}
