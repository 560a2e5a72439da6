namespace StickyBlob.Engine.Rendering;

/// <summary>Names of the shaders every backend provides; a material names one of them.</summary>
public static class BuiltinShaders
{
    /// <summary>Directional lights, ambient light, fog; "_Color", or a vertical "_BottomColor"→"_TopColor" gradient.</summary>
    public const string Lit = "StickyBlob/Lit";

    /// <summary>Flat "_Color" times vertex colour, with fog.</summary>
    public const string Unlit = "StickyBlob/Unlit";

    /// <summary>Sky from "_BottomColor" at the horizon to "_TopColor" overhead; "_Exponent" bends the blend.</summary>
    public const string GradientSkybox = "StickyBlob/Skybox/Gradient";

    /// <summary>A screen frame: outer ring vertices (uv.x 0) sit on the screen edge, inner ones (uv.x 1) move in by "_Width".</summary>
    public const string Vignette = "StickyBlob/Vignette";

    public static bool IsKnown(string? name) =>
        name is Lit or Unlit or GradientSkybox or Vignette;
}
