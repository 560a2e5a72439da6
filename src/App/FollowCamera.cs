using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.App;

/// <summary>
/// Looks at the blob from the side and glides after it. Stands in for the game's camera rig until one is composed.
/// </summary>
public sealed class FollowCamera : Component
{
    private Vector3 _velocity;

    public StickyPlayer? Player { get; set; }

    /// <summary>Where the camera sits relative to the point it looks at.</summary>
    public Vector3 Offset { get; set; } = new(-4.5f, 5.5f, -11f);

    /// <summary>The look point ahead of the blob, along the level.</summary>
    public Vector3 LookAhead { get; set; } = new(0f, 2.5f, 5f);

    public float SmoothTime { get; set; } = 0.35f;

    public void SnapTo(Vector3 focus)
    {
        Transform.Position = focus + LookAhead + Offset;
        Transform.LookAt(focus + LookAhead);
        _velocity = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (Player?.PlayerMesh is null)
        {
            return;
        }
        var focus = Player.Center;
        if (!float.IsFinite(focus.X) || !float.IsFinite(focus.Y) || !float.IsFinite(focus.Z))
        {
            return;
        }
        var look = focus + LookAhead;
        var target = look + Offset;
        var dt = World.Time.DeltaTime;
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, target, ref _velocity, SmoothTime, dt);
        Transform.LookAt(Transform.Position - Offset);
    }
}
