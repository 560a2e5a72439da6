using System.Numerics;
using Jitter2.Dynamics;

namespace StickyBlob.Engine.Physics;

/// <summary>
/// The inputs of a non-dynamic body's last drive (target pose, the body's own pose, step length, teleport distance)
/// and the velocities it set. While every input is the same bit for bit and the body still has those velocities,
/// driving it again would only write the values it already holds. Anything that moves or pushes the body (the step,
/// a teleport, game code) changes its pose or velocities, and so makes the memo miss.
/// </summary>
internal struct DriveMemo
{
    private bool _known;
    private Vector3 _targetPosition;
    private Quaternion _targetRotation;
    private Vector3 _fromPosition;
    private Quaternion _fromOrientation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _dt;
    private float _teleportDistance;

    public readonly bool Holds(RigidBody body, Vector3 targetPosition, Quaternion targetRotation, float dt, float teleportDistance)
    {
        if (!_known || !Same(_dt, dt) || !Same(_teleportDistance, teleportDistance)
            || !Same(_targetPosition, targetPosition) || !Same(_targetRotation, targetRotation))
        {
            return false;
        }
        ref var data = ref body.Data;
        return Same(_fromPosition, data.Position) && Same(_fromOrientation, data.Orientation)
            && Same(_velocity, data.Velocity) && Same(_angularVelocity, data.AngularVelocity);
    }

    /// <summary>Called after the velocities were set, with the pose the body had when they were worked out.</summary>
    public void Remember(RigidBody body, Vector3 targetPosition, Quaternion targetRotation, float dt, float teleportDistance)
    {
        ref var data = ref body.Data;
        _known = true;
        _targetPosition = targetPosition;
        _targetRotation = targetRotation;
        _fromPosition = data.Position;
        _fromOrientation = data.Orientation;
        _velocity = data.Velocity;
        _angularVelocity = data.AngularVelocity;
        _dt = dt;
        _teleportDistance = teleportDistance;
    }

    public void Forget() => _known = false;

    // Bit for bit: -0 and 0 are told apart, and NaN never matches (so a broken pose is always worked out again).
    private static bool Same(float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y) && float.IsFinite(x);

    private static bool Same(Vector3 x, Vector3 y) => Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z);

    private static bool Same(Quaternion x, Quaternion y) => Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z) && Same(x.W, y.W);
}
