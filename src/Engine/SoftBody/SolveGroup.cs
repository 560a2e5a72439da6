namespace StickyBlob.Engine.SoftBody;

/// <summary>Links [Start, End) of the walk, in any order among themselves; from Held on, end A is only read.</summary>
internal readonly record struct SolveGroup(int Start, int Held, int End);
