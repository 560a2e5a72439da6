using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Tweening;

/// <summary>A tween that reads its start through a getter and writes each frame through a setter.</summary>
internal abstract class ValueTweener<T> : Tweener
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endSetting;

    protected ValueTweener(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _endSetting = end;
    }

    protected T Start { get; private set; } = default!;

    protected T End { get; private set; } = default!;

    protected override void OnStartup()
    {
        try
        {
            Start = _getter();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Describe()}: reading the start value failed");
            Start = default!;
        }
        End = IsRelative ? Offset(Start, _endSetting) : _endSetting;
    }

    internal override void Apply(float eased, long repetition)
    {
        var value = Evaluate(eased, repetition);
        try
        {
            _setter(value);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Describe()}: writing the value failed");
        }
    }

    /// <summary>The value at eased progress (may leave 0..1); incremental repetitions add whole spans.</summary>
    protected abstract T Evaluate(float eased, long repetition);

    /// <summary>The end of a relative tween: <paramref name="start"/> moved by <paramref name="offset"/>.</summary>
    protected abstract T Offset(T start, T offset);
}
