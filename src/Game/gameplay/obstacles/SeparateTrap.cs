using StickyBlob.Engine.Physics;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Obstacles;

/// <summary>A blade that slices the blob where it first touched it and fails the run.</summary>
public sealed class SeparateTrap : Trap
{
    public override void OnPlayerCollision(StickyPlayer player, Collision playerCollision) => player.SeparatePlayer(playerCollision);
}
