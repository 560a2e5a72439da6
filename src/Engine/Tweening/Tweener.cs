namespace StickyBlob.Engine.Tweening;

/// <summary>A tween of one value between a start (read when it first plays) and an end.</summary>
public abstract class Tweener : Tween
{
    private readonly float _duration;

    internal Tweener(TweenManager manager, float duration)
        : base(manager)
    {
        _duration = duration;
        Ease = manager.DefaultEase;
    }

    public override float Duration => _duration;

    /// <summary>When set, the end value is an offset added to the start value.</summary>
    public bool IsRelative { get; internal set; }

    internal override void RenderSpan(long loop, double from, double to, bool inclusiveStart, bool fire)
    {
        var d = _duration;
        var t = d > 0f ? (float)(to / d) : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            t = 1f - t;
        }
        var eased = t >= 1f ? Eased(1f) : t <= 0f ? Eased(0f) : Eased(t);
        Apply(eased, LoopType == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Writes the value at eased progress <paramref name="eased"/>; <paramref name="repetition"/> counts incremental repetitions.</summary>
    internal abstract void Apply(float eased, long repetition);
}
