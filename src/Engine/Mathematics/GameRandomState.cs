namespace StickyBlob.Engine.Mathematics;

/// <summary>The full state of a <see cref="GameRandom"/>: saving and restoring it replays the same draws.</summary>
public readonly record struct GameRandomState(uint S0, uint S1, uint S2, uint S3);
