using System.Collections.Concurrent;
using System.Numerics;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.SoftBody;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>
/// Triangles over the shell points of a soft blob (their convex hull), worked out once per shell size from the
/// points' rest directions, so the skin's topology never changes while the particles move.
/// </summary>
internal static class SphereShellTopology
{
    // Hull faces of points on a sphere are small: only points this many mean spacings apart can share one.
    private const float NEIGHBOUR_SPACINGS = 2.6f;
    private const float PLANE_EPSILON = 1e-6f;

    private static readonly ConcurrentDictionary<int, int[]> Cache = new();

    /// <summary>Triangle indices (0-based shell indices, wound outwards) for a shell of <paramref name="count"/> points.</summary>
    public static int[] For(int count) => count < 4 ? Array.Empty<int>() : Cache.GetOrAdd(count, Build);

    private static int[] Build(int count)
    {
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = SoftBlobBuilder.ShellDirection(i, count);
        }
        var spacing = MathF.Sqrt(4f * MathF.PI / count);
        var reachSq = MathF.Pow(NEIGHBOUR_SPACINGS * spacing, 2);
        var neighbours = new List<int>[count];
        for (var i = 0; i < count; i++)
        {
            neighbours[i] = new List<int>();
            for (var j = 0; j < count; j++)
            {
                if (j != i && Vector3.DistanceSquared(points[i], points[j]) <= reachSq)
                {
                    neighbours[i].Add(j);
                }
            }
        }
        var triangles = new List<int>();
        for (var i = 0; i < count; i++)
        {
            var near = neighbours[i];
            for (var a = 0; a < near.Count; a++)
            {
                var j = near[a];
                if (j < i)
                {
                    continue;
                }
                for (var b = a + 1; b < near.Count; b++)
                {
                    var k = near[b];
                    if (k < i || Vector3.DistanceSquared(points[j], points[k]) > reachSq)
                    {
                        continue;
                    }
                    var normal = Vector3.Cross(points[j] - points[i], points[k] - points[i]);
                    if (normal.LengthSquared() < 1e-12f)
                    {
                        continue;
                    }
                    if (IsHullFace(points, near, i, j, k, normal, out var flip))
                    {
                        triangles.Add(i);
                        triangles.Add(flip ? k : j);
                        triangles.Add(flip ? j : k);
                    }
                }
            }
        }
        // A closed triangulated sphere has 2n − 4 faces; anything else means a hole or an overlap in the skin.
        if (triangles.Count / 3 != 2 * count - 4)
        {
            Log.Warning($"Jelly skin: the shell of {count} points gave {triangles.Count / 3} triangles instead of {2 * count - 4}");
        }
        return triangles.ToArray();
    }

    private static bool IsHullFace(Vector3[] points, List<int> near, int i, int j, int k, Vector3 normal, out bool flip)
    {
        // Outward means away from the sphere's centre.
        flip = Vector3.Dot(normal, points[i]) < 0f;
        if (flip)
        {
            normal = -normal;
        }
        normal = Vector3.Normalize(normal);
        foreach (var m in near)
        {
            if (m != j && m != k && Vector3.Dot(normal, points[m] - points[i]) > PLANE_EPSILON)
            {
                return false;
            }
        }
        return true;
    }
}
