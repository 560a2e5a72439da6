using System.Numerics;

namespace StickyBlob.Game.Gameplay.Catapult;

/// <summary>A curve from a float to a float through authored keys (x, y), straight between keys and flat beyond them.</summary>
public sealed class CatapultCurve
{
    /// <summary>Keys in ascending x; none means the identity line.</summary>
    public Vector2[] m_keys = [];

    public float Evaluate(float x)
    {
        var keys = m_keys;
        if (keys.Length == 0)
        {
            return x;
        }
        if (x <= keys[0].X)
        {
            return keys[0].Y;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (x <= b.X)
            {
                var a = keys[i - 1];
                var span = b.X - a.X;
                return span > 0f ? a.Y + (b.Y - a.Y) * ((x - a.X) / span) : b.Y;
            }
        }
        return keys[^1].Y;
    }
}
