using System.Numerics;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Tweening;

/// <summary>
/// Rotates by blending Euler angles (degrees): either by an offset added to the start rotation (about the
/// object's own or the world's axes), or from the start's Euler angles to absolute ones. Turns beyond 180° go
/// the long way, as written.
/// </summary>
internal sealed class EulerTweener : Tweener
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Vector3 _angles;
    private readonly bool _byOffset;
    private readonly RotationSpace _space;
    private Quaternion _start = Quaternion.Identity;
    private Vector3 _startEuler;
    private Vector3 _delta;

    internal EulerTweener(TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 angles, float duration, bool byOffset, RotationSpace space)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _angles = angles;
        _byOffset = byOffset;
        _space = space;
    }

    protected override void OnStartup()
    {
        try
        {
            _start = _getter();
        }
        catch (Exception e)
        {
            Logging.Log.Exception(e, $"{Describe()}: reading the start rotation failed");
            _start = Quaternion.Identity;
        }
        _startEuler = MathUtil.ToEuler(_start);
        _delta = _byOffset || IsRelative ? _angles : _angles - _startEuler;
    }

    internal override void Apply(float eased, long repetition)
    {
        var k = eased + repetition;
        Quaternion value;
        if (_byOffset || IsRelative)
        {
            var turn = MathUtil.Euler(_delta * k);
            value = _space == RotationSpace.Self ? _start * turn : turn * _start;
        }
        else
        {
            value = MathUtil.Euler(_startEuler + _delta * k);
        }
        try
        {
            _setter(Quaternion.Normalize(value));
        }
        catch (Exception e)
        {
            Logging.Log.Exception(e, $"{Describe()}: writing the rotation failed");
        }
    }
}
