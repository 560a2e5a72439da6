using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>How long a part may stay stuck, its cooldown after a release, and its colours while stuck.</summary>
public sealed record StickPartSettings
{
    public float stickyTimer { get; init; } = 5f;

    public float onEndTimerCooldown { get; init; } = 0.2f;

    public Color startColor { get; init; } = new(0f, 1f, 0f, 1f);

    public Color endColor { get; init; } = new(1f, 0f, 0f, 1f);
}
