using System.Numerics;

namespace StickyBlob.Engine.Tweening;

/// <summary>
/// Shakes a position around its start: <c>vibrato</c> offsets per second, each turned away from the last one by
/// up to <c>randomness</c> degrees, drawn when the shake is made (so a seed fixes the pattern); the last point is
/// the start itself, and with fade-out the offsets shrink to nothing on the way.
/// </summary>
internal sealed class ShakeTweener : Tweener
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _points;
    private readonly bool _snapping;
    private Vector3 _start;

    internal ShakeTweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut, Random random)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _snapping = snapping;
        Ease = Ease.Linear;
        var count = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * Math.Max(0f, duration)));
        randomness = Math.Clamp(randomness, 0f, 180f);
        // Points: the start, count offsets, and the start again.
        _points = new Vector3[count + 2];
        var direction = RandomUnit(random);
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                // Swing back across the start, turned by up to the randomness.
                var axis = Vector3.Cross(direction, RandomUnit(random));
                if (axis.LengthSquared() < 1e-8f)
                {
                    axis = Vector3.Cross(direction, MathF.Abs(direction.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
                }
                var angle = ((float)random.NextDouble() * 2f - 1f) * randomness * (MathF.PI / 180f);
                direction = Vector3.Normalize(Vector3.Transform(-direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
            }
            var fade = fadeOut ? 1f - (float)i / count : 1f;
            _points[i + 1] = direction * strength * fade;
        }
    }

    protected override void OnStartup()
    {
        try
        {
            _start = _getter();
        }
        catch (Exception e)
        {
            Logging.Log.Exception(e, $"{Describe()}: reading the start position failed");
        }
    }

    internal override void Apply(float eased, long repetition)
    {
        var segments = _points.Length - 1;
        var x = Math.Clamp(eased, 0f, 1f) * segments;
        var i = Math.Min((int)x, segments - 1);
        var offset = Vector3.Lerp(_points[i], _points[i + 1], x - i);
        var value = _start + offset;
        if (_snapping)
        {
            value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        }
        try
        {
            _setter(value);
        }
        catch (Exception e)
        {
            Logging.Log.Exception(e, $"{Describe()}: writing the position failed");
        }
    }

    private static Vector3 RandomUnit(Random random)
    {
        // Uniform on the sphere: a uniform height and a uniform angle around it.
        var z = (float)random.NextDouble() * 2f - 1f;
        var a = (float)random.NextDouble() * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
