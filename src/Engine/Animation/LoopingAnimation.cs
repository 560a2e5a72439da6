using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Animation;

/// <summary>
/// A looping squash-and-stretch of the object's scale about its authored scale; runs only while enabled.
/// <see cref="NormalizedTime"/> (0..1) sets the phase, so copies can start at different points of the loop.
/// </summary>
public sealed class LoopingAnimation : Component
{
    private Vector3 _baseScale = Vector3.One;
    private bool _captured;

    /// <summary>Seconds of one loop.</summary>
    public float Length { get; set; } = 0.8f;

    /// <summary>Fraction of the scale the pulse adds and takes away.</summary>
    public float Amplitude { get; set; } = 0.08f;

    public float NormalizedTime { get; set; }

    protected internal override void OnEnable()
    {
        if (!_captured)
        {
            _baseScale = Transform.LocalScale;
            _captured = true;
        }
    }

    protected internal override void Update()
    {
        if (Length <= 0f)
        {
            return;
        }
        NormalizedTime = (NormalizedTime + Time.DeltaTime / Length) % 1f;
        var s = MathF.Sin(NormalizedTime * MathF.Tau) * Amplitude;
        // Wider as it gets flatter, so the volume looks kept.
        Transform.LocalScale = new Vector3(_baseScale.X * (1f + s), _baseScale.Y * (1f - s), _baseScale.Z * (1f + s));
    }

    protected internal override void OnDisable()
    {
        if (_captured)
        {
            Transform.LocalScale = _baseScale;
        }
    }
}
