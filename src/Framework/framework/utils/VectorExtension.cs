/*
 * Computes quadratic curve points, formats vectors as text and converts between two and three
 * components. The array converters apply the single-vector converters element by element, so both
 * forms follow the same rule for the third component. All methods are static and keep no state.
 */
using System.Globalization;
using System.Numerics;
using StickyBlob.Engine.Mathematics;

namespace Korvel.Core.Utils;

public static class VectorExtension
{
    /// <summary>Quadratic Bézier point (lerp of the lerps) with t clamped to 0..1.</summary>
    public static Vector3 GetBezierCurvePoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        // Clamping pins the ends: t at or below 0 gives p0, and t at or above 1 gives p2.
        t = Math.Clamp(t, 0f, 1f);
        return Vector3.Lerp(Vector3.Lerp(p0, p1, t), Vector3.Lerp(p1, p2, t), t);
    }

    public static Vector2 GetBezierCurvePoint(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // With p0 (0, 0), p1 (10, 20), p2 (20, 0) and t 0.5, the inner lerps give (5, 10) and (15,
        // 10), and the outer one gives (10, 10): p1 pulls the curve without lying on it.
        return Vector2.Lerp(Vector2.Lerp(p0, p1, t), Vector2.Lerp(p1, p2, t), t);
    }

    // Debug texts use the invariant culture so that a decimal comma never reads as a separator.
    public static string ToFullString(this Vector2 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1})", v.X, v.Y);

    public static string ToFullString(this Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", v.X, v.Y, v.Z);

    public static string ToFullString(this Vector4 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})", v.X, v.Y, v.Z, v.W);

    /// <summary>A rich-text line: "&lt;color=#RRGGBB&gt;[name (x, y)]&lt;/color&gt;".</summary>
    public static string ToFullColoredString(this Vector2 v, Color color, string name) =>
        string.Format(CultureInfo.InvariantCulture, "<color=#{0}>[{1} ({2}, {3})]</color>", color.ToHexRgb(), name, v.X, v.Y);

    public static string ToFullColoredString(this Vector3 v, Color color, string name) =>
        string.Format(CultureInfo.InvariantCulture, "<color=#{0}>[{1} ({2}, {3}, {4})]</color>", color.ToHexRgb(), name, v.X, v.Y, v.Z);

    /// <summary>Drops the third component.</summary>
    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);

    /// <summary>Adds a third component of 0.</summary>
    public static Vector3 ToVector3(this Vector2 v) => new(v.X, v.Y, 0f);

    /// <summary>
    /// Fills a new array of equal length and order, leaving the source unchanged; empty input gives
    /// an empty array and null throws.
    /// </summary>
    public static Vector2[] ToVector2Array(this Vector3[] vectors)
    {
        ArgumentNullException.ThrowIfNull(vectors);
        var result = new Vector2[vectors.Length];
        for (var i = 0; i < vectors.Length; i++)
        {
            result[i] = vectors[i].ToVector2();
        }
        return result;
    }

    /// <summary>
    /// Not a full inverse of ToVector2Array: (1, 2, 3) becomes (1, 2) there and returns from here
    /// as (1, 2, 0).
    /// </summary>
    public static Vector3[] ToVector3Array(this Vector2[] vectors)
    {
        ArgumentNullException.ThrowIfNull(vectors);
        var result = new Vector3[vectors.Length];
        for (var i = 0; i < vectors.Length; i++)
        {
            result[i] = vectors[i].ToVector3();
        }
        return result;
    }
}
