using System.Numerics;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Rendering;

/// <summary>
/// Values every shader can read by name (floats, ints, colours, vectors, texture ids) and keywords that switch
/// shader features on. The built-in shaders read "_UseCustomSpecDir", "_SpecDir", the keyword "SCREENSPACE_FOG"
/// with "_FogTopColor", "_FogBottomColor", "_FogStart" and "_FogLength"; other names are kept for any shader that asks.
/// </summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    /// <summary>Bumped by every change.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Version++;
    }

    /// <summary>A colour is stored as a vector (r, g, b, a).</summary>
    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public void SetTexture(string name, string? textureId)
    {
        _textures[name] = textureId;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public int GetInt(string name, int fallback = 0) => _floats.TryGetValue(name, out var v) ? (int)v : fallback;

    public Vector4 GetVector(string name, Vector4 fallback = default) => _vectors.TryGetValue(name, out var v) ? v : fallback;

    public Color GetColor(string name, Color fallback = default) =>
        _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : fallback;

    public string? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
        {
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Forgets every value and keyword (between test runs, on a fresh start).</summary>
    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
        _keywords.Clear();
        Version++;
    }
}
