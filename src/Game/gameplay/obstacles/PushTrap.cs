using System.Numerics;
using StickyBlob.Engine.Physics;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>A trap that throws the blob away from itself and fails the run.</summary>
public sealed class PushTrap : Trap
{
    internal float m_pushVelocity = 20f;

    /// <summary>The push along the line from <paramref name="trapPosition"/> to <paramref name="playerCenter"/>; zero when they coincide.</summary>
    public static Vector3 PushForce(Vector3 playerCenter, Vector3 trapPosition, float pushVelocity)
    {
        var away = playerCenter - trapPosition;
        var length = away.Length();
        return length > 0f && float.IsFinite(length) ? away / length * pushVelocity : Vector3.Zero;
    }

    public override void OnPlayerCollision(StickyPlayer player, Collision playerCollision) =>
        player.PushPlayer(PushForce(player.Center, Transform.Position, m_pushVelocity));
}
