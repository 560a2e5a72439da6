using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace StickyBlob.Engine.Physics;

/// <summary>Holds two bodies together as they are when it takes hold: no relative motion or turning.</summary>
public sealed class FixedJoint : Joint
{
    private protected override void Create(Jitter2.World world, RigidBody own, RigidBody other, Vector3 anchorWorld, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(own, other);
        socket.Initialize(anchorWorld);
        var angle = world.CreateConstraint<FixedAngle>(own, other);
        angle.Initialize();
        into.Add(socket);
        into.Add(angle);
    }
}
