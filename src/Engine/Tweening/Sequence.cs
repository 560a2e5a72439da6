using System.Runtime.InteropServices;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Tweening;

/// <summary>
/// A timeline of steps (tweens, waits) and callbacks, built before it first plays. Its length grows as steps
/// are placed: an appended step starts at the current length; a joined step starts with the step (tween or
/// wait) placed just before it; an inserted step starts at its time; a step extends the length when it ends
/// later, and an inserted callback extends it to at least its time. Callbacks do not move the join point.
/// Played backwards (odd yoyo repetitions), a callback fires when crossed the other way, and a step's
/// completion fires when it reaches its start, the end of its travel. Sequences ignore easing.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private double _length;
    private double _lastStepStart;

    internal Sequence(TweenManager manager)
        : base(manager) => Ease = Ease.Linear;

    public override float Duration => (float)_length;

    /// <summary>Places <paramref name="tween"/> at the end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        Place(_length, tween, nameof(Append));
        return this;
    }

    /// <summary>Places <paramref name="tween"/> to start with the step placed just before it.</summary>
    public Sequence Join(Tween tween)
    {
        Place(_lastStepStart, tween, nameof(Join));
        return this;
    }

    /// <summary>Places <paramref name="tween"/> to start <paramref name="time"/> seconds into each repetition.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Place(CheckTime(time, nameof(Insert)), tween, nameof(Insert));
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> at the end of the sequence.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit(nameof(AppendInterval)))
        {
            return this;
        }
        _lastStepStart = _length;
        _length += CheckSpan(seconds, nameof(AppendInterval));
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before everything placed so far.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit(nameof(PrependInterval)))
        {
            return this;
        }
        var shift = CheckSpan(seconds, nameof(PrependInterval));
        for (var i = 0; i < _entries.Count; i++)
        {
            _entries[i] = _entries[i] with { Start = _entries[i].Start + shift };
        }
        _lastStepStart += shift;
        _length += shift;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> at the current end of the sequence.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)_length, callback);

    /// <summary>Calls <paramref name="callback"/> <paramref name="time"/> seconds into each repetition.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        if (!CanEdit(nameof(InsertCallback)))
        {
            return this;
        }
        if (callback is null)
        {
            Log.Warning($"{Describe()}: {nameof(InsertCallback)} without a callback is ignored");
            return this;
        }
        var at = CheckTime(time, nameof(InsertCallback));
        Add(new Entry(at, 0d, null, callback));
        _length = Math.Max(_length, at);
        return this;
    }

    protected override void OnStartup()
    {
    }

    internal override void RenderSpan(long loop, double from, double to, bool inclusiveStart, bool fire)
    {
        var d = (double)(float)_length;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            from = d - from;
            to = d - to;
        }
        if (to >= from)
        {
            Forward(from, to, inclusiveStart, fire);
        }
        else
        {
            Backward(from, to, fire);
        }
    }

    internal override void RewindSilently()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var child = _entries[i].Child;
            if (child is not null && child.RenderedOnce)
            {
                child.Walk(0d, fire: false);
            }
        }
    }

    internal override void FastForwardSilently()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var child = _entries[i].Child;
            if (child is not null)
            {
                child.Walk(child.FullDuration, fire: false);
            }
        }
    }

    internal override void KillNow()
    {
        if (IsKilled)
        {
            return;
        }
        for (var i = 0; i < _entries.Count; i++)
        {
            _entries[i].Child?.KillNow();
        }
        base.KillNow();
    }

    // Steps that overlap the span [from, to] are walked in start order; callbacks inside it fire in between.
    private void Forward(double from, double to, bool inclusiveStart, bool fire)
    {
        // Steps cannot be placed once the sequence plays, so the entries stay put while callbacks run.
        var entries = CollectionsMarshal.AsSpan(_entries);
        for (var i = 0; i < entries.Length; i++)
        {
            ref readonly var e = ref entries[i];
            if (e.Start > to)
            {
                break;
            }
            if (e.Callback is not null)
            {
                if (fire && (e.Start > from || (inclusiveStart && e.Start >= from)))
                {
                    Invoke(e.Callback, "sequence");
                    if (Aborted)
                    {
                        return;
                    }
                }
                continue;
            }
            if (e.Start + e.Span < from)
            {
                continue;
            }
            WalkChild(in e, to, fire);
            if (Aborted)
            {
                return;
            }
        }
    }

    private void Backward(double from, double to, bool fire)
    {
        var entries = CollectionsMarshal.AsSpan(_entries);
        for (var i = entries.Length - 1; i >= 0; i--)
        {
            ref readonly var e = ref entries[i];
            if (e.Start > from)
            {
                continue;
            }
            if (e.Callback is not null)
            {
                if (fire && e.Start < from && e.Start >= to)
                {
                    Invoke(e.Callback, "sequence");
                    if (Aborted)
                    {
                        return;
                    }
                }
                continue;
            }
            if (e.Start + e.Span < to)
            {
                continue;
            }
            WalkChild(in e, to, fire);
            if (Aborted)
            {
                return;
            }
        }
    }

    private static void WalkChild(in Entry e, double time, bool fire)
    {
        var child = e.Child!;
        var local = time - e.Start - child.Delay;
        if (local < 0d)
        {
            // Still inside its delay: an untouched step stays untouched.
            if (!child.RenderedOnce)
            {
                return;
            }
            local = 0d;
        }
        child.Walk(Math.Min(local, child.FullDuration), fire);
    }

    private void Place(double at, Tween tween, string what)
    {
        if (!CanEdit(what) || !CanNest(tween, what))
        {
            return;
        }
        if (tween.Loops < 0)
        {
            Log.Warning($"{Describe()}: an endless step cannot end; {tween.Describe()} plays once in the sequence");
            tween.Loops = 1;
        }
        tween.Parent = this;
        if (LinkOwner is null && tween.LinkOwner is not null)
        {
            // A sequence that writes to an object dies with it, like the step would have.
            LinkOwner = tween.LinkOwner;
            LinkBehaviour = tween.LinkBehaviour;
        }
        var span = tween.Delay + tween.FullDuration;
        Add(new Entry(at, span, tween, null));
        _lastStepStart = at;
        _length = Math.Max(_length, at + span);
    }

    private void Add(Entry entry)
    {
        // Kept in start order; equal starts keep the order they were placed in.
        var i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > entry.Start)
        {
            i--;
        }
        _entries.Insert(i, entry);
    }

    private bool CanEdit(string what)
    {
        if (IsKilled)
        {
            Log.Warning($"{Describe()}: {what} on a killed sequence is ignored");
            return false;
        }
        if (IsLocked)
        {
            Log.Warning($"{Describe()}: {what} after the sequence started or was nested is ignored");
            return false;
        }
        return true;
    }

    private bool CanNest(Tween? tween, string what)
    {
        string? problem = tween switch
        {
            null => "no tween",
            _ when ReferenceEquals(tween, this) => "the sequence itself",
            _ when tween.IsKilled => "a killed tween",
            _ when tween.IsNested => "a tween already in a sequence",
            _ when tween.HasStarted => "a tween that already started",
            _ when !ReferenceEquals(tween.Manager, Manager) => "a tween of another manager",
            _ => null,
        };
        if (problem is null)
        {
            return true;
        }
        Log.Warning($"{Describe()}: {what} of {problem} is ignored");
        return false;
    }

    private double CheckTime(float time, string what)
    {
        if (float.IsNaN(time) || time < 0f)
        {
            Log.Warning($"{Describe()}: {what} at {time} s uses 0 s");
            return 0d;
        }
        return float.IsPositiveInfinity(time) ? _length : time;
    }

    private double CheckSpan(float seconds, string what)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Warning($"{Describe()}: {what} of {seconds} s uses 0 s");
            return 0d;
        }
        return seconds;
    }

    private readonly record struct Entry(double Start, double Span, Tween? Child, Action? Callback);
}
