namespace StickyBlob.Engine.SoftBody;

/// <summary>A distance link between two particles of a <see cref="SoftBody"/>.</summary>
/// <param name="A">Index of the first particle.</param>
/// <param name="B">Index of the second particle.</param>
/// <param name="RestLength">Distance the link pulls the particles back to.</param>
/// <param name="Stiffness">0 (no pull) to 1 (rigid), independent of the solver's iteration count.</param>
public readonly record struct SoftBodyLink(int A, int B, float RestLength, float Stiffness);
