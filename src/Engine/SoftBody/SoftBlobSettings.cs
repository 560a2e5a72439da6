namespace StickyBlob.Engine.SoftBody;

/// <summary>
/// Authored shape of a jelly blob: a shell of particles on a sphere, each linked to its neighbours, and an
/// optional centre particle linked to every shell particle so the blob keeps its volume.
/// </summary>
public sealed class SoftBlobSettings
{
    /// <summary>Radius of the shell in world units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Number of particles on the shell (the centre particle comes on top).</summary>
    public int ShellParticles { get; set; } = 60;

    /// <summary>Shell particles closer than this are linked; 0 or less picks 1.75 times the mean particle spacing.</summary>
    public float NeighbourRadius { get; set; }

    public float ShellStiffness { get; set; } = 1f;

    public bool IncludeCentre { get; set; } = true;

    public float CentreStiffness { get; set; } = 0.5f;

    /// <summary>Inverse mass of every particle; 0 makes a particle immovable by the solver.</summary>
    public float ParticleInverseMass { get; set; } = 1f;
}
