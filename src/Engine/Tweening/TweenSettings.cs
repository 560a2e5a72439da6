using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Tweening;

/// <summary>Fluent settings of a tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="seconds"/> before the first repetition (inside a sequence it shifts the step).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (Timing(tween, nameof(SetDelay)))
        {
            tween.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        }
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> repetitions (-1 forever, 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (Timing(tween, nameof(SetLoops)))
        {
            tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            tween.LoopType = loopType;
        }
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>Eases with a curve of one's own, mapping 0..1 progress to 0..1 (an authored curve).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        tween.CustomEase = curve;
        return tween;
    }

    /// <summary>Advances with unscaled (real) time instead of game time.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween
    {
        if (!tween.RefuseNested(nameof(SetUpdate)))
        {
            tween.IsUnscaled = unscaledTime;
        }
        return tween;
    }

    /// <summary>Ties the tween to <paramref name="owner"/>: destroyed (or, as chosen, deactivated), it kills the tween.</summary>
    public static T SetLink<T>(this T tween, GameObject? owner, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy) where T : Tween
    {
        if (!tween.RefuseNested(nameof(SetLink)))
        {
            tween.LinkOwner = owner;
            tween.LinkBehaviour = behaviour;
        }
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Takes the end value as an offset from the start value (read when the tween first plays).</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tweener
    {
        if (tween.HasStarted)
        {
            Log.Warning($"{tween.Describe()}: SetRelative after it started is ignored");
            return tween;
        }
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>Called after every frame that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnUpdate(callback);
        return tween;
    }

    /// <summary>Called once at the end; a step of a sequence calls it each time it reaches the end of its travel.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnComplete(callback);
        return tween;
    }

    /// <summary>Called at the end of every repetition.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnStepComplete(callback);
        return tween;
    }

    /// <summary>Called once when the tween dies, completed or not.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnKill(callback);
        return tween;
    }

    private static bool Timing(Tween tween, string what)
    {
        if (!tween.IsLocked)
        {
            return true;
        }
        Log.Warning($"{tween.Describe()}: {what} after it started or joined a sequence is ignored");
        return false;
    }
}
