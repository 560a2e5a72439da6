using System.Numerics;

namespace StickyBlob.Engine.Physics;

/// <summary>One point where two colliders touch, seen from the collider that receives the callback.</summary>
/// <param name="Point">The contact point in world space.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards this one (the way this one is pushed).</param>
/// <param name="Separation">Negative while the shapes overlap: minus the penetration depth.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
