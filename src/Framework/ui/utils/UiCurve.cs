/*
 * Evaluates a piecewise linear curve by scanning its keys from the left, which finds the right
 * segment only while they ascend in X.
 */
using System.Numerics;

namespace Korvel.Core.UI;

/// <summary>An authored curve over 0..1: straight between keys (t, value) in ascending t, flat beyond them.</summary>
public sealed class UiCurve
{
    public Vector2[] m_keys = [];

    public UiCurve()
    {
    }

    public UiCurve(params Vector2[] keys) => m_keys = keys;

    public float Evaluate(float t)
    {
        var keys = m_keys;
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (t <= keys[0].X)
        {
            return keys[0].Y;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t <= b.X)
            {
                // Here t lies above a.X and at most at b.X: keys (0, 0) and (0.5, 1) give 0.5 at t
                // = 0.25.
                var a = keys[i - 1];
                var span = b.X - a.X;
                return span > 0f ? a.Y + (b.Y - a.Y) * ((t - a.X) / span) : b.Y;
            }
        }
        return keys[^1].Y;
    }
}
