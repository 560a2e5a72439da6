using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace StickyBlob.Engine.Physics;

/// <summary>Keeps the anchor points of two bodies together and lets them turn freely about it.</summary>
public sealed class BallSocketJoint : Joint
{
    private protected override void Create(Jitter2.World world, RigidBody own, RigidBody other, Vector3 anchorWorld, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(own, other);
        socket.Initialize(anchorWorld);
        into.Add(socket);
    }
}
