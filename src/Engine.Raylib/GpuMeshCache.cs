/*
 * Keeps one GPU copy per engine mesh instance and hands it out for drawing. TryGet uploads a mesh
 * it has not seen, or passes a known one whose version moved to Refresh, which overwrites the
 * buffers or replaces them. Both routes convert the data through Fill. EndFrame is meant to run
 * once a frame, since its counter is the clock that dates each use and decides eviction. The cache
 * owns the copies it returns, and freeing them needs the GL context, so Dispose belongs before the
 * window closes.
 */
using System.Numerics;
using StickyBlob.Engine.Logging;
using RlMesh = Raylib_cs.Mesh;
using RlNative = Raylib_cs.Raylib;
using EngineMesh = StickyBlob.Engine.Rendering.Mesh;

namespace StickyBlob.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes. A mesh is uploaded on first draw and again when its version moves: in place when
/// its sizes are unchanged (the jelly skin every frame), rebuilt otherwise. Copies unused for a while are freed.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>
    /// Checked only on every 120th frame, so a copy outlives the limit a little: last used at frame
    /// 10, it is kept at 600 (590 idle) and freed at 720 (710 idle).
    /// </summary>
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _evict = new();
    /// <summary>
    /// Meshes already reported as invalid, so that one drawn every frame logs a single error.
    /// </summary>
    private readonly HashSet<EngineMesh> _refused = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploaded as needed; false for a mesh that cannot be drawn.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (_entries.TryGetValue(mesh, out var entry))
        {
            // Entry is a class, so this changes the stored entry without writing it back to the
            // dictionary.
            entry.LastUsed = _frame;
            if (entry.Version != mesh.Version)
            {
                if (!Refresh(mesh, entry))
                {
                    gpu = default;
                    return false;
                }
            }
            gpu = entry.Gpu;
            return true;
        }
        if (!mesh.Validate(out var reason))
        {
            if (_refused.Add(mesh))
            {
                Log.Error($"Mesh '{mesh.Name}' cannot be drawn: {reason}");
            }
            gpu = default;
            return false;
        }
        // An empty mesh is valid but has nothing to upload: it is skipped without an error and
        // gets no entry.
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0)
        {
            gpu = default;
            return false;
        }
        entry = new Entry { Gpu = Upload(mesh), Version = mesh.Version, LastUsed = _frame };
        _entries[mesh] = entry;
        gpu = entry.Gpu;
        return true;
    }

    /// <summary>Advances the frame counter and frees copies nobody drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }
        foreach (var (mesh, entry) in _entries)
        {
            if (_frame - entry.LastUsed > EvictAfterFrames)
            {
                _evict.Add(mesh);
            }
        }
        foreach (var mesh in _evict)
        {
            RlNative.UnloadMesh(_entries[mesh].Gpu);
            _entries.Remove(mesh);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            RlNative.UnloadMesh(entry.Gpu);
        }
        _entries.Clear();
    }

    /// <summary>
    /// False means nothing to draw. An invalid mesh keeps its entry with the old version, so each
    /// later TryGet validates it again and it recovers once its data is valid.
    /// </summary>
    private bool Refresh(EngineMesh mesh, Entry entry)
    {
        if (!mesh.Validate(out var reason))
        {
            if (_refused.Add(mesh))
            {
                Log.Error($"Mesh '{mesh.Name}' cannot be drawn after its change: {reason}");
            }
            return false;
        }
        var gpu = entry.Gpu;
        // Buffers can be overwritten only at equal sizes: 4 vertices and 2 triangles match a mesh
        // that still has 4 vertices and 6 indices.
        if (gpu.VertexCount == mesh.VertexCount && gpu.TriangleCount * 3 == mesh.Indices.Length && mesh.VertexCount > 0)
        {
            // The local struct is a copy, but its pointers are the entry's arrays, so the entry
            // sees the new data too.
            Fill(mesh, ref gpu);
            var n = mesh.VertexCount;
            // The second argument is Raylib's buffer slot, and sizes are in bytes: 4 vertices make
            // 48 bytes of positions. Indices sit in an element buffer and go through rlgl instead.
            RlNative.UpdateMeshBuffer(gpu, 0, gpu.Vertices, n * 3 * sizeof(float), 0);
            RlNative.UpdateMeshBuffer(gpu, 1, gpu.TexCoords, n * 2 * sizeof(float), 0);
            RlNative.UpdateMeshBuffer(gpu, 2, gpu.Normals, n * 3 * sizeof(float), 0);
            RlNative.UpdateMeshBuffer(gpu, 3, gpu.Colors, n * 4, 0);
            Raylib_cs.Rlgl.UpdateVertexBufferElements(gpu.VboId[RlMesh.VboIdIndexIndices], gpu.Indices, mesh.Indices.Length * sizeof(ushort), 0);
        }
        else
        {
            // After this the entry's pointers are dead, so it must be removed or given a new
            // upload before returning.
            RlNative.UnloadMesh(gpu);
            if (mesh.VertexCount == 0 || mesh.TriangleCount == 0)
            {
                _entries.Remove(mesh);
                return false;
            }
            entry.Gpu = Upload(mesh);
        }
        entry.Version = mesh.Version;
        return true;
    }

    private static RlMesh Upload(EngineMesh mesh)
    {
        var n = mesh.VertexCount;
        var gpu = new RlMesh
        {
            VertexCount = n,
            TriangleCount = mesh.TriangleCount,
            // Raylib's allocator, so that UnloadMesh frees them.
            Vertices = (float*)RlNative.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)RlNative.MemAlloc((uint)(n * 2 * sizeof(float))),
            Normals = (float*)RlNative.MemAlloc((uint)(n * 3 * sizeof(float))),
            Colors = (byte*)RlNative.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)RlNative.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort))),
        };
        // The arrays must be filled first, because UploadMesh copies them to the GPU; it also
        // writes the buffer ids into the struct, which is why the struct is returned only
        // afterwards.
        Fill(mesh, ref gpu);
        RlNative.UploadMesh(ref gpu, mesh.IsDynamic);
        return gpu;
    }

    /// <summary>
    /// Writes into arrays already allocated for this mesh's counts, so it must never run on a copy
    /// of another size.
    /// </summary>
    private static void Fill(EngineMesh mesh, ref RlMesh gpu)
    {
        var v = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        for (var i = 0; i < v.Length; i++)
        {
            gpu.Vertices[i * 3] = v[i].X;
            gpu.Vertices[i * 3 + 1] = v[i].Y;
            gpu.Vertices[i * 3 + 2] = v[i].Z;
            // An attribute whose length differs from the vertex count counts as absent and gets a
            // default: normal -Z, texture coordinate zero (stored as 0, 1 after the flip), colour
            // white.
            var nrm = normals.Length == v.Length ? normals[i] : -Vector3.UnitZ;
            gpu.Normals[i * 3] = nrm.X;
            gpu.Normals[i * 3 + 1] = nrm.Y;
            gpu.Normals[i * 3 + 2] = nrm.Z;
            var t = uv.Length == v.Length ? uv[i] : Vector2.Zero;
            gpu.TexCoords[i * 2] = t.X;
            // Texture rows run top-down on the GPU; engine coordinates have v = 0 at the bottom.
            gpu.TexCoords[i * 2 + 1] = 1f - t.Y;
            var c = colors.Length == v.Length ? RaylibConvert.ToRaylib(colors[i]) : Raylib_cs.Color.White;
            gpu.Colors[i * 4] = c.R;
            gpu.Colors[i * 4 + 1] = c.G;
            gpu.Colors[i * 4 + 2] = c.B;
            gpu.Colors[i * 4 + 3] = c.A;
        }
        // Engine triangles are clockwise seen from the front; OpenGL's front faces are counter-clockwise.
        var idx = mesh.Indices;
        // Swapping the last two corners reverses the winding: 0, 1, 2 becomes 0, 2, 1. Indices are
        // narrowed to 16 bits, so they must not exceed 65535.
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            gpu.Indices[i] = (ushort)idx[i];
            gpu.Indices[i + 1] = (ushort)idx[i + 2];
            gpu.Indices[i + 2] = (ushort)idx[i + 1];
        }
    }

    private sealed class Entry
    {
        public RlMesh Gpu;
        public int Version;
        public long LastUsed;
    }
}
