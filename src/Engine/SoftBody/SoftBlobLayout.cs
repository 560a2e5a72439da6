namespace StickyBlob.Engine.SoftBody;

/// <summary>Where <see cref="SoftBlobBuilder"/> put a blob's particles in its body.</summary>
/// <param name="CentreIndex">Index of the centre particle, or -1 when the blob has none.</param>
/// <param name="FirstShellIndex">Index of the first shell particle; the shell particles follow one another.</param>
/// <param name="ShellCount">Number of shell particles.</param>
/// <param name="LinkCount">Number of links the blob added.</param>
public readonly record struct SoftBlobLayout(int CentreIndex, int FirstShellIndex, int ShellCount, int LinkCount);
