using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader by name, named colour and float properties, an optional texture id,
/// a render queue and transparency. Reads of properties allocate nothing, so renderers can read them every frame.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string TopColorProperty = "_TopColor";
    public const string BottomColorProperty = "_BottomColor";
    public const string GlossinessProperty = "_Glossiness";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private string _shaderName;
    private int _renderQueue = -1;

    public Material(string shaderName = BuiltinShaders.Lit)
    {
        _shaderName = CheckedShader(shaderName);
        Name = _shaderName;
    }

    /// <summary>A copy with its own properties (the original is left untouched by later edits).</summary>
    public Material(Material source)
    {
        _shaderName = source._shaderName;
        Name = source.Name;
        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }
        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }
        _renderQueue = source._renderQueue;
        Transparent = source.Transparent;
        TextureId = source.TextureId;
    }

    public string Name { get; set; }

    /// <summary>One of <see cref="BuiltinShaders"/>; an unknown name falls back to the lit shader with a log line.</summary>
    public string ShaderName
    {
        get => _shaderName;
        set => _shaderName = CheckedShader(value);
    }

    /// <summary>Shorthand for the "_Color" property (white when unset).</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>Asset id of the main texture ("_MainTex"), or null for none.</summary>
    public string? TextureId { get; set; }

    /// <summary>Blends with what is behind it and is drawn after the opaque objects, back to front.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draw order bucket; by default <see cref="RenderQueue.Transparent"/> for transparent materials, else geometry.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Transparent ? Rendering.RenderQueue.Transparent : Rendering.RenderQueue.Geometry;
        set => _renderQueue = Math.Clamp(value, 0, 5000);
    }

    /// <summary>True when drawn in the blended pass: transparent, or placed in a transparent queue.</summary>
    public bool IsBlended => Transparent || RenderQueue >= Rendering.RenderQueue.TransparentThreshold;

    /// <summary>Bumped by every change, so a backend can tell when to re-read the material.</summary>
    public int Version { get; private set; }

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        Version++;
    }

    /// <summary>The named colour, or white when unset.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Material '{Name}': {name} = {value} is not a finite number; ignored");
            return;
        }
        _floats[name] = value;
        Version++;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>The named float, or <paramref name="fallback"/> when unset.</summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var f) ? f : fallback;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name);

    /// <summary>A vertical gradient material of the lit shader.</summary>
    public static Material Gradient(Color bottom, Color top, string shaderName = BuiltinShaders.Lit)
    {
        var m = new Material(shaderName);
        m.SetColor(BottomColorProperty, bottom);
        m.SetColor(TopColorProperty, top);
        return m;
    }

    public override string ToString() => $"{Name} ({_shaderName})";

    private string CheckedShader(string? name)
    {
        if (BuiltinShaders.IsKnown(name))
        {
            return name!;
        }
        Log.Warning($"Material '{Name ?? "?"}': unknown shader '{name}'; using {BuiltinShaders.Lit}");
        return BuiltinShaders.Lit;
    }
}
