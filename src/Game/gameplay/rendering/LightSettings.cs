/*
 * Copies the lighting look held in its fields into the shader globals, and the skybox into the
 * render settings of its own world. Awake runs Apply, which pushes everything once; a field
 * changed later reaches the shaders only through another Apply. The narrower public methods write
 * straight to the globals and leave the fields alone, so the next Apply puts the field values
 * back.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Game.Gameplay.Rendering;

/// <summary>Hands the scene's lighting look (specular direction, screen-space fog, colour grading, sky) to the shaders once at start.</summary>
public sealed class LightSettings : Component
{
    public const string USE_CUSTOM_SPEC_DIR = "_UseCustomSpecDir";
    public const string SPEC_DIR = "_SpecDir";
    public const string SCREENSPACE_FOG = "SCREENSPACE_FOG";
    public const string FOG_TOP_COLOR = "_FogTopColor";
    public const string FOG_BOTTOM_COLOR = "_FogBottomColor";
    public const string FOG_START = "_FogStart";
    public const string FOG_LENGTH = "_FogLength";
    public const string LUT_TEXTURE = "_ColorGrade_LUT";
    public const string LUT = "LUT";
    public const string LUT_INTENSITY = "_LutIntensity";
    public const string LUT_COLORS = "_LutColors";

    internal bool useCustomSpecDir;
    internal bool screenSpaceFog;
    internal Color fogTopColor = Color.Black;
    internal Color fogBottomColor = Color.Black;
    internal float fogStart;
    internal float fogLength = 1f;
    internal Material? skybox;
    internal string? lut;
    internal float lutIntensity = 1f;
    internal int lutColors = 32;

    private static ShaderGlobals Globals => Shader.Globals;

    protected override void Awake() => Apply();

    public void Apply()
    {
        Globals.SetInt(USE_CUSTOM_SPEC_DIR, useCustomSpecDir ? 1 : 0);
        UpdateSpecDir();
        Globals.SetColor(FOG_TOP_COLOR, fogTopColor);
        Globals.SetColor(FOG_BOTTOM_COLOR, fogBottomColor);
        Globals.SetInt(LUT_COLORS, lutColors);
        // Intensity is held to 0..1 here, so an authored 1.5 reaches the shader as 1; the field
        // itself keeps 1.5.
        Globals.SetFloat(LUT_INTENSITY, Math.Clamp(lutIntensity, 0f, 1f));
        Globals.SetTexture(LUT_TEXTURE, lut);
        RenderSettings.For(World).Skybox = skybox;
        SetKeywordEnabled(LUT, !string.IsNullOrEmpty(lut));
        SetFogSettings(screenSpaceFog, fogStart, fogLength);
    }

    /// <summary>
    /// Reads the transform at the moment of the call, so it must be called again after this object
    /// turns.
    /// </summary>
    public void UpdateSpecDir()
    {
        var forward = Transform.Forward;
        // The vector points against the object's forward: a forward of (0, 0, 1) gives (0, 0, -1,
        // 0).
        Globals.SetVector(SPEC_DIR, new Vector4(-forward, 0f));
    }

    public void SetFogSettings(bool enabled, float start, float length)
    {
        SetKeywordEnabled(SCREENSPACE_FOG, enabled);
        SetFogValues(start, length);
    }

    public void SetFogValues(float start, float length)
    {
        Globals.SetFloat(FOG_START, start);
        Globals.SetFloat(FOG_LENGTH, length);
    }

    public void SetKeywordEnabled(string key, bool value) => Globals.SetKeyword(key, value);
}
