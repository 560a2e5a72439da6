/*
 * Wraps window opening, uniform setting, mesh upload and quad drawing for the baselines that call
 * Raylib directly. A caller opens the window first, because shader, mesh and draw calls need its
 * OpenGL context. It then uploads each mesh, sets uniforms, and calls the sprite helper inside its
 * own frame, with the camera matrices already loaded. The class keeps no state, so callers own and
 * unload what they create.
 */
using System.Numerics;
using StickyBlob.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace StickyBlob.Bench;

/// <summary>Plain Raylib calls the drawing baselines share: no engine, no caches, everything set up front.</summary>
internal static unsafe class BareRaylib
{
    public static void OpenWindow(int width, int height, string title)
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Rl.InitWindow(width, height, title);
        // At most 20 retries, 250 ms apart, so about five seconds of waiting. If the window is
        // still not ready the method returns without an error.
        for (var attempt = 0; attempt < 20 && !Rl.IsWindowReady(); attempt++)
        {
            // A virtual X server resets when its last client leaves; give it a moment to come back.
            Thread.Sleep(250);
            Rl.InitWindow(width, height, title);
        }
        // Zero lifts the frame cap, so a timed loop measures work and not a wait for the next
        // frame slot.
        Rl.SetTargetFPS(0);
    }

    /// <summary>
    /// Looks the name up on each call. Code that runs every frame should fetch the location once
    /// and use the other overload.
    /// </summary>
    public static void Set<T>(Raylib_cs.Shader s, string name, T value) where T : unmanaged => Set(s, Rl.GetShaderLocation(s, name), value);

    public static void Set<T>(Raylib_cs.Shader s, int location, T value) where T : unmanaged
    {
        // The uniform type follows from T. Any type not listed is sent as four floats, so T must
        // be one of these four or a 16-byte value such as Vector4.
        var type = value switch
        {
            int => Raylib_cs.ShaderUniformDataType.Int,
            float => Raylib_cs.ShaderUniformDataType.Float,
            Vector2 => Raylib_cs.ShaderUniformDataType.Vec2,
            Vector3 => Raylib_cs.ShaderUniformDataType.Vec3,
            _ => Raylib_cs.ShaderUniformDataType.Vec4,
        };
        Rl.SetShaderValue(s, location, &value, type);
    }

    /// <summary>A mesh on the GPU with Raylib's own upload (triangles turned to OpenGL's winding).</summary>
    public static Raylib_cs.Mesh Upload(Mesh mesh, bool dynamic = false)
    {
        // Sizes are bytes per vertex: 12 for three floats, 8 for two, 4 for a colour. 24 vertices
        // take 288 bytes of positions. MemAlloc is used because Raylib's UnloadMesh frees these
        // arrays itself.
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
            // A normal or UV array whose length differs from the vertex count is ignored as a
            // whole, and each vertex gets the default.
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
        // Swapping the last two indices reverses the winding: 0, 1, 2 becomes 0, 2, 1. Indices are
        // narrowed to 16 bits, so a mesh must stay within 65536 vertices.
        for (var i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            gpu.Indices[i] = (ushort)mesh.Indices[i];
            gpu.Indices[i + 1] = (ushort)mesh.Indices[i + 2];
            gpu.Indices[i + 2] = (ushort)mesh.Indices[i + 1];
        }
        Rl.UploadMesh(ref gpu, dynamic);
        return gpu;
    }

    /// <summary>Camera-facing round sprites, one blended batch.</summary>
    public static void DrawSprites(Raylib_cs.Shader sprite, IReadOnlyList<(Vector3 Position, float Size)> sprites, Vector3 right, Vector3 up)
    {
        Rl.BeginShaderMode(sprite);
        Rl.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        foreach (var (p, size) in sprites)
        {
            var r = right * size * 0.5f;
            var u = up * size * 0.5f;
            Quad(p - r - u, r * 2f, u * 2f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flushes the quads while the sprite shader, blending and depth settings still hold; the
        // lines below undo those settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rl.EndBlendMode();
        Rl.EndShaderMode();
    }

    public static void Quad(Vector3 origin, Vector3 a, Vector3 b)
    {
        // Makes room for all four vertices first, so a full batch is not flushed in the middle of
        // a quad.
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

    /// <summary>
    /// Clamping keeps bright colours from overflowing the byte, and the cast truncates: 0.5 becomes
    /// 127, 1.7 becomes 255.
    /// </summary>
    public static Raylib_cs.Color ToRl(StickyBlob.Engine.Mathematics.Color c) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255), (byte)(Math.Clamp(c.G, 0f, 1f) * 255), (byte)(Math.Clamp(c.B, 0f, 1f) * 255), (byte)(Math.Clamp(c.A, 0f, 1f) * 255));
}
