using System.Numerics;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, normals, colours and texture coordinates. Meshes built at run time
/// (the jelly skin, the vignette frame) edit the arrays in place and call <see cref="MarkDirty"/>; the backend
/// re-uploads a mesh whose <see cref="Version"/> moved since its last upload. Triangles are wound clockwise seen
/// from their front: cross(b − a, c − a) points out of the surface.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices one mesh may have (16-bit indices on the GPU).</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _indices = Array.Empty<int>();
    private readonly Vector4[]?[] _uvChannels = new Vector4[]?[UvChannelCount];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>A hint that the mesh changes often (every frame), so the backend keeps its buffers writable.</summary>
    public bool IsDynamic { get; set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); MarkDirty(); }
    }

    /// <summary>One per vertex, or empty (the backend then lights the mesh as facing the viewer).</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); MarkDirty(); }
    }

    /// <summary>One per vertex, or empty for white.</summary>
    public Color[] Colors
    {
        get => _colors;
        set { _colors = value ?? Array.Empty<Color>(); MarkDirty(); }
    }

    /// <summary>One per vertex, or empty for (0, 0).</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? Array.Empty<Vector2>(); MarkDirty(); }
    }

    public const int UvChannelCount = 8;

    /// <summary>Four-component texture coordinates by channel (0..7), one per vertex or empty; shaders read them by channel.</summary>
    public Vector4[] GetUvs(int channel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, UvChannelCount);
        return _uvChannels[channel] ?? Array.Empty<Vector4>();
    }

    /// <summary>Sets a four-component channel; channel 0 also sets <see cref="Uv"/> from x and y.</summary>
    public void SetUvs(int channel, Vector4[] values)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, UvChannelCount);
        _uvChannels[channel] = values ?? Array.Empty<Vector4>();
        if (channel == 0)
        {
            var uv = new Vector2[_uvChannels[0]!.Length];
            for (var i = 0; i < uv.Length; i++)
            {
                uv[i] = new Vector2(_uvChannels[0]![i].X, _uvChannels[0]![i].Y);
            }
            _uv = uv;
        }
        MarkDirty();
    }

    /// <summary>A copy of this mesh that can be changed without touching the original (an object's own mesh).</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name) { IsDynamic = IsDynamic };
        copy._vertices = (Vector3[])_vertices.Clone();
        copy._normals = (Vector3[])_normals.Clone();
        copy._colors = (Color[])_colors.Clone();
        copy._uv = (Vector2[])_uv.Clone();
        copy._indices = (int[])_indices.Clone();
        for (var c = 0; c < UvChannelCount; c++)
        {
            copy._uvChannels[c] = (Vector4[]?)_uvChannels[c]?.Clone();
        }
        copy.RecalculateBounds();
        return copy;
    }

    /// <summary>Three per triangle.</summary>
    public int[] Indices
    {
        get => _indices;
        set { _indices = value ?? Array.Empty<int>(); MarkDirty(); }
    }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Bumped by every change; compare with the version last uploaded.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkDirty() => Version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        for (var i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted); reuses the normal array when its size fits.</summary>
    public void RecalculateNormals()
    {
        if (_normals.Length != _vertices.Length)
        {
            _normals = new Vector3[_vertices.Length];
        }
        else
        {
            Array.Clear(_normals);
        }
        var n = _indices.Length - _indices.Length % 3;
        for (var i = 0; i < n; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            if ((uint)a >= (uint)_vertices.Length || (uint)b >= (uint)_vertices.Length || (uint)c >= (uint)_vertices.Length)
            {
                continue;
            }
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += face;
            _normals[b] += face;
            _normals[c] += face;
        }
        for (var i = 0; i < _normals.Length; i++)
        {
            var len = _normals[i].Length();
            _normals[i] = len > 1e-12f ? _normals[i] / len : Vector3.UnitY;
        }
        MarkDirty();
    }

    /// <summary>Checks that the mesh can be drawn; the reason names the first fault.</summary>
    public bool Validate(out string reason)
    {
        if (_vertices.Length > MaxVertices)
        {
            reason = $"{_vertices.Length} vertices, more than {MaxVertices}";
            return false;
        }
        if (_normals.Length != 0 && _normals.Length != _vertices.Length)
        {
            reason = $"{_normals.Length} normals for {_vertices.Length} vertices";
            return false;
        }
        if (_colors.Length != 0 && _colors.Length != _vertices.Length)
        {
            reason = $"{_colors.Length} colours for {_vertices.Length} vertices";
            return false;
        }
        if (_uv.Length != 0 && _uv.Length != _vertices.Length)
        {
            reason = $"{_uv.Length} texture coordinates for {_vertices.Length} vertices";
            return false;
        }
        if (_indices.Length % 3 != 0)
        {
            reason = $"{_indices.Length} indices is not a whole number of triangles";
            return false;
        }
        for (var i = 0; i < _indices.Length; i++)
        {
            if ((uint)_indices[i] >= (uint)_vertices.Length)
            {
                reason = $"index {_indices[i]} at {i} is outside the {_vertices.Length} vertices";
                return false;
            }
        }
        reason = string.Empty;
        return true;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
