namespace StickyBlob.Engine.SoftBody;

/// <summary>A link as the relaxation walks it: each end's share of the correction (0 for a pinned or massless end).</summary>
internal readonly record struct SolveLink(int A, int B, float RestLength, float ShareA, float ShareB);
