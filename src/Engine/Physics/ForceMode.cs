namespace StickyBlob.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> turns its vector into motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the next step (newtons): the velocity changes by F·dt/m.</summary>
    Force = 0,

    /// <summary>An instant change of momentum: the velocity changes by J/m.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>A continuous acceleration over the next step, whatever the mass: the velocity changes by a·dt.</summary>
    Acceleration = 3,
}
