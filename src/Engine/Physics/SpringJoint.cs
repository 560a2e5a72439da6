using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.SoftBodies;

namespace StickyBlob.Engine.Physics;

/// <summary>
/// A damped spring between this body's <see cref="Joint.Anchor"/> and the connected body's
/// <see cref="ConnectedAnchor"/>, pulling towards <see cref="RestLength"/>.
/// </summary>
public sealed class SpringJoint : Joint
{
    private float _frequency = 5f;
    private float _dampingRatio = 0.5f;
    private float _restLength = -1f;
    private Vector3 _connectedAnchor;

    /// <summary>How fast the spring oscillates, in hertz: higher is stiffer.</summary>
    public float Frequency
    {
        get => _frequency;
        set
        {
            _frequency = value > 0f && float.IsFinite(value) ? value : _frequency;
            Retune(LastDt);
        }
    }

    /// <summary>0 swings freely, 1 stops without overshoot.</summary>
    public float DampingRatio
    {
        get => _dampingRatio;
        set
        {
            _dampingRatio = float.IsFinite(value) ? Math.Max(0f, value) : _dampingRatio;
            Retune(LastDt);
        }
    }

    /// <summary>The length the spring pulls towards; negative means the distance when the joint takes hold.</summary>
    public float RestLength
    {
        get => _restLength;
        set
        {
            _restLength = value;
            foreach (var c in Constraints)
            {
                if (c is SpringConstraint s && value >= 0f)
                {
                    s.TargetDistance = value;
                }
            }
        }
    }

    /// <summary>The anchor on the connected body, in its local space (in world space without a connected body).</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            if (_connectedAnchor != value)
            {
                _connectedAnchor = value;
                Rebuild();
            }
        }
    }

    private float LastDt { get; set; } = 1f / 60f;

    private protected override void Create(Jitter2.World world, RigidBody own, RigidBody other, Vector3 anchorWorld, List<Constraint> into)
    {
        var otherAnchor = ConnectedBody is { } connected ? connected.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;
        var spring = world.CreateConstraint<SpringConstraint>(own, other);
        spring.Initialize(anchorWorld, otherAnchor);
        if (_restLength >= 0f)
        {
            spring.TargetDistance = _restLength;
        }
        into.Add(spring);
    }

    private protected override void Tune(float dt)
    {
        LastDt = dt;
        foreach (var c in Constraints)
        {
            if (c is SpringConstraint s)
            {
                s.SetSpringParameters(_frequency, _dampingRatio, dt);
            }
        }
    }
}
