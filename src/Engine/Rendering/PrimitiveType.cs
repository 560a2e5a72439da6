namespace StickyBlob.Engine.Rendering;

/// <summary>The built-in meshes, sized like the usual engine primitives (unit box, sphere of diameter 1, ...).</summary>
public enum PrimitiveType
{
    /// <summary>1 × 1 × 1.</summary>
    Box,

    /// <summary>Diameter 1.</summary>
    Sphere,

    /// <summary>Height 2, radius 0.5, along Y.</summary>
    Cylinder,

    /// <summary>Height 2 including the round ends, radius 0.5, along Y.</summary>
    Capsule,

    /// <summary>10 × 10 in the XZ plane, facing +Y.</summary>
    Plane,

    /// <summary>1 × 1 in the XY plane, facing −Z (towards a camera that looks along +Z).</summary>
    Quad,
}
