/*
 * Forwards static calls to one ShaderGlobals instance, so values set here are shared by the whole
 * process and stay until overwritten or cleared.
 */
using System.Numerics;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Rendering;

/// <summary>The process-wide shader values, set by name as the game's lighting setup does; every world draws with them.</summary>
public static class Shader
{
    public static ShaderGlobals Globals { get; } = new();

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);

    /// <summary>
    /// Stored among the floats, so a float and an int of the same name overwrite each other, and
    /// integers beyond 16777216 may be rounded.
    /// </summary>
    public static void SetGlobalInt(string name, int value) => Globals.SetInt(name, value);

    public static void SetGlobalColor(string name, Color value) => Globals.SetColor(name, value);

    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(name, value);

    public static void SetGlobalTexture(string name, string? textureId) => Globals.SetTexture(name, textureId);

    public static float GetGlobalFloat(string name) => Globals.GetFloat(name);

    /// <summary>
    /// Cuts off the fraction of a stored float: 2.7 reads as 2. A name never set reads as 0.
    /// </summary>
    public static int GetGlobalInt(string name) => Globals.GetInt(name);

    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(name);

    /// <summary>
    /// Reads the same store as GetGlobalVector, with x, y, z, w as r, g, b, a.
    /// </summary>
    public static Color GetGlobalColor(string name) => Globals.GetColor(name);

    public static void EnableKeyword(string keyword) => Globals.EnableKeyword(keyword);

    public static void DisableKeyword(string keyword) => Globals.DisableKeyword(keyword);

    public static bool IsKeywordEnabled(string keyword) => Globals.IsKeywordEnabled(keyword);
}
