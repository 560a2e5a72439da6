namespace StickyBlob.Engine.Effects;

/// <summary>Where a <see cref="ParticleEffect"/> spawns its particles and which way they fly.</summary>
public enum ParticleEffectShape
{
    /// <summary>From the effect's position, in every direction.</summary>
    Point = 0,

    /// <summary>From anywhere inside a ball of the shape radius, outwards from its centre.</summary>
    Sphere = 1,

    /// <summary>From a disc of the shape radius, within the cone angle around the effect's up axis.</summary>
    Cone = 2,
}
