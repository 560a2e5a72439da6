using System.Numerics;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.SoftBody;

/// <summary>Builds a jelly blob (a linked particle shell around a centre particle) into a <see cref="SoftBody"/>.</summary>
public static class SoftBlobBuilder
{
    /// <summary>Above this a build is refused: the neighbour search is quadratic and runs at load time.</summary>
    public const int MaxShellParticles = 4096;

    // The golden angle spreads points evenly over the sphere without any randomness.
    private static readonly double GoldenAngle = Math.PI * (3.0 - Math.Sqrt(5.0));

    /// <summary>
    /// Appends a blob centred on <paramref name="centre"/> (world space). Bad settings are logged and add nothing.
    /// </summary>
    public static bool Build(SoftBody body, Vector3 centre, SoftBlobSettings settings, out SoftBlobLayout layout)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(settings);
        layout = new SoftBlobLayout(-1, -1, 0, 0);
        var n = settings.ShellParticles;
        if (n < 4 || n > MaxShellParticles)
        {
            Log.Warning($"Soft blob on '{body.Label}': shell particle count {n} is outside 4..{MaxShellParticles}; no blob built");
            return false;
        }
        if (!(settings.Radius > 0) || !float.IsFinite(settings.Radius))
        {
            Log.Warning($"Soft blob on '{body.Label}': radius {settings.Radius} must be a positive number; no blob built");
            return false;
        }
        if (!(settings.ParticleInverseMass >= 0) || !float.IsFinite(settings.ParticleInverseMass))
        {
            Log.Warning($"Soft blob on '{body.Label}': inverse mass {settings.ParticleInverseMass} must be 0 or more; no blob built");
            return false;
        }

        var radius = settings.Radius;
        var neighbourRadius = settings.NeighbourRadius > 0
            ? settings.NeighbourRadius
            : 1.75f * MathF.Sqrt(4f * MathF.PI / n) * radius;
        var linksBefore = body.LinkCount;

        var centreIndex = settings.IncludeCentre ? body.AddParticle(centre, settings.ParticleInverseMass) : -1;
        var first = body.ParticleCount;
        for (var i = 0; i < n; i++)
        {
            body.AddParticle(centre + ShellDirection(i, n) * radius, settings.ParticleInverseMass);
        }

        var positions = body.Positions;
        var limitSq = neighbourRadius * neighbourRadius;
        for (var i = 0; i < n; i++)
        {
            for (var j = i + 1; j < n; j++)
            {
                if (Vector3.DistanceSquared(positions[first + i], positions[first + j]) <= limitSq)
                {
                    body.AddLink(first + i, first + j, settings.ShellStiffness);
                }
            }
            if (centreIndex >= 0)
            {
                body.AddLink(centreIndex, first + i, settings.CentreStiffness);
            }
        }
        layout = new SoftBlobLayout(centreIndex, first, n, body.LinkCount - linksBefore);
        return true;
    }

    /// <summary>Unit direction of shell point <paramref name="index"/> of <paramref name="count"/> (a Fibonacci sphere).</summary>
    public static Vector3 ShellDirection(int index, int count)
    {
        var y = 1.0 - (index + 0.5) * 2.0 / count;
        var ring = Math.Sqrt(Math.Max(0.0, 1.0 - y * y));
        var phi = index * GoldenAngle;
        return new Vector3((float)(Math.Cos(phi) * ring), (float)y, (float)(Math.Sin(phi) * ring));
    }
}
