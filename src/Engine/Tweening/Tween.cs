using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Tweening;

/// <summary>
/// A timed animation the <see cref="TweenManager"/> plays: a value tween (<see cref="Tweener"/>) or a
/// <see cref="Sequence"/> of them. Configure it with the fluent methods of <see cref="TweenSettings"/>.
/// Positions are seconds after the delay, across all repetitions. A tween nested in a sequence is
/// driven by its sequence: controlling it alone (kill, pause, goto) is refused with a warning.
/// </summary>
public abstract class Tween
{
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onStepComplete;
    private Action? _onKill;
    private double _position;
    private double _delayElapsed;
    private bool _delayDone;
    private bool _startedUp;
    private bool _renderedOnce;
    private bool _updating;
    private bool _completeRequested;

    // Fixed once the tween starts up (timing and nesting are locked from then on): read on every walk.
    private double _span;
    private double _full;
    private Tween? _root;

    // The last forward mapping of a position to (repetition, local time); the next walk usually starts there.
    private double _mappedPosition = double.NaN;
    private long _mappedLoop;
    private double _mappedLocal;

    internal Tween(TweenManager manager) => Manager = manager;

    public TweenManager Manager { get; }

    /// <summary>The sequence this tween is a step of, or none.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Anything the tween is about (the helpers set the transform); <see cref="TweenManager.Kill(object, bool)"/> matches it.</summary>
    public object? Target { get; internal set; }

    /// <summary>A free id; <see cref="TweenManager.Kill(object, bool)"/> matches it too.</summary>
    public object? Id { get; internal set; }

    /// <summary>Seconds of one repetition.</summary>
    public abstract float Duration { get; }

    public float Delay { get; internal set; }

    /// <summary>Number of repetitions; -1 repeats forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public Ease Ease { get; internal set; }

    public Func<float, float>? CustomEase { get; internal set; }

    /// <summary>True when the tween advances with unscaled (real) time.</summary>
    public bool IsUnscaled { get; internal set; }

    public GameObject? LinkOwner { get; internal set; }

    public LinkBehaviour LinkBehaviour { get; internal set; }

    /// <summary>Seconds of all repetitions (infinity for endless loops), without the delay.</summary>
    public double FullDuration => _startedUp ? _full : ComputeFullDuration();

    private double ComputeFullDuration()
    {
        var d = Duration;
        if (d <= 0f)
        {
            return 0d;
        }
        return Loops < 0 ? double.PositiveInfinity : (double)d * Loops;
    }

    /// <summary>Seconds played after the delay, across repetitions.</summary>
    public float Position => (float)_position;

    /// <summary>Repetitions played to their end.</summary>
    public int CompletedLoops
    {
        get
        {
            var d = Duration;
            if (d <= 0f)
            {
                return IsComplete ? 1 : 0;
            }
            var n = Math.Floor(_position / d + 1e-9);
            return n > int.MaxValue ? int.MaxValue : (int)n;
        }
    }

    public bool IsKilled { get; private set; }

    /// <summary>Not killed (a completed tween is killed right after its completion callback).</summary>
    public bool IsActive => !IsKilled;

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Alive, not paused and not finished.</summary>
    public bool IsPlaying => !IsKilled && !IsPaused && !IsComplete;

    /// <summary>Started playing: its delay has begun running or it was moved by <see cref="Goto"/>.</summary>
    public bool HasStarted => _startedUp || _delayElapsed > 0 || _position > 0;

    internal bool IsNested => Parent is not null;

    internal bool RenderedOnce => _renderedOnce;

    internal double RawPosition => _position;

    /// <summary>Timing and nesting may no longer change once the tween started or joined a sequence.</summary>
    internal bool IsLocked => HasStarted || IsNested;

    internal Tween Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }
            return t;
        }
    }

    /// <summary>True when the walk in progress must stop: the root was killed or asked to complete.</summary>
    internal bool Aborted
    {
        get
        {
            var root = _root ?? Root;
            return root.IsKilled || root._completeRequested;
        }
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled || RefuseNested(nameof(Kill)))
        {
            return;
        }
        if (complete)
        {
            Complete();
            return;
        }
        KillNow();
    }

    /// <summary>Jumps to the end (of the current repetition for endless loops), calls the completion, then kills.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete || RefuseNested(nameof(Complete)))
        {
            return;
        }
        if (_updating)
        {
            // Finished by the update in progress once its walk has stopped.
            _completeRequested = true;
            return;
        }
        var full = FullDuration;
        var target = full;
        if (double.IsPositiveInfinity(full))
        {
            var d = (double)Duration;
            target = Math.Max(1d, Math.Ceiling(_position / d - 1e-9)) * d;
        }
        _delayDone = true;
        RunWalk(target, fire: false);
        if (!IsKilled)
        {
            Finish();
        }
    }

    public void Pause()
    {
        if (!RefuseNested(nameof(Pause)))
        {
            IsPaused = true;
        }
    }

    public void Play()
    {
        if (!RefuseNested(nameof(Play)))
        {
            IsPaused = false;
        }
    }

    /// <summary>
    /// Moves to <paramref name="position"/> seconds after the delay (across repetitions) without calling the
    /// callbacks on the way; reaching the end completes the tween.
    /// </summary>
    public void Goto(float position)
    {
        if (IsKilled || RefuseNested(nameof(Goto)))
        {
            return;
        }
        if (_updating)
        {
            Log.Warning($"{Describe()}: Goto from inside its own callback is ignored");
            return;
        }
        var target = Math.Clamp((double)position, 0d, FullDuration);
        _delayDone = true;
        RunWalk(target, fire: false);
        if (!IsKilled && _position >= FullDuration && !double.IsPositiveInfinity(FullDuration))
        {
            Finish();
        }
    }

    internal void SetOnUpdate(Action? a) => _onUpdate = a;

    internal void SetOnComplete(Action? a) => _onComplete = a;

    internal void SetOnStepComplete(Action? a) => _onStepComplete = a;

    internal void SetOnKill(Action? a) => _onKill = a;

    /// <summary>One frame of the manager for a top-level tween.</summary>
    internal void Update(float deltaTime)
    {
        if (!_delayDone)
        {
            _delayElapsed += deltaTime;
            if (_delayElapsed < Delay)
            {
                return;
            }
            deltaTime = (float)(_delayElapsed - Delay);
            _delayDone = true;
        }
        var full = FullDuration;
        var target = Math.Min(_position + deltaTime, full);
        RunWalk(target, fire: true);
        if (IsKilled)
        {
            return;
        }
        if (_completeRequested)
        {
            _completeRequested = false;
            Complete();
            return;
        }
        if (_position >= full)
        {
            Finish();
        }
    }

    /// <summary>Moves from the current position to <paramref name="to"/>, rendering every repetition crossed on the way.</summary>
    internal void Walk(double to, bool fire)
    {
        var from = _position;
        if (to == from && _renderedOnce)
        {
            return;
        }
        if (!_startedUp)
        {
            _startedUp = true;
            if (Loops < 0 && Duration <= 0f)
            {
                Log.Warning($"{Describe()}: an endless loop needs a length above zero; it plays once");
                Loops = 1;
            }
            _span = Duration;
            _full = ComputeFullDuration();
            _root = Root;
            OnStartup();
        }
        var d = _span;
        var full = _full;
        var firstRender = !_renderedOnce;
        _renderedOnce = true;
        if (d <= 0d)
        {
            RenderSpan(0, 0d, 0d, firstRender, fire);
            _position = 0d;
            if (!Aborted && firstRender)
            {
                Arrived(fire, forward: true);
            }
            return;
        }
        var restartLike = LoopType != LoopType.Yoyo;
        if (to >= from)
        {
            long loop;
            double cur;
            if (firstRender)
            {
                loop = 0;
                cur = 0d;
            }
            else if (from == _mappedPosition)
            {
                (loop, cur) = (_mappedLoop, _mappedLocal);
            }
            else
            {
                (loop, cur) = MapForward(from, d);
            }
            var (lastLoop, lastLocal) = MapForward(to, d);
            (_mappedPosition, _mappedLoop, _mappedLocal) = (to, lastLoop, lastLocal);
            var inclusive = firstRender;
            while (loop < lastLoop)
            {
                RenderSpan(loop, cur, d, inclusive, fire);
                if (Aborted)
                {
                    return;
                }
                loop++;
                _position = loop * d;
                if (fire)
                {
                    Invoke(_onStepComplete, "OnStepComplete");
                    if (Aborted)
                    {
                        return;
                    }
                }
                if (restartLike)
                {
                    RewindSilently();
                }
                cur = 0d;
                inclusive = restartLike;
            }
            RenderSpan(lastLoop, cur, lastLocal, inclusive, fire);
            _position = to;
            if (Aborted)
            {
                return;
            }
            if (fire)
            {
                Invoke(_onUpdate, "OnUpdate");
                if (Aborted)
                {
                    return;
                }
            }
            if (to >= full && from < full)
            {
                Arrived(fire, forward: true);
            }
        }
        else
        {
            var (loop, cur) = MapBackward(from, d);
            var (lastLoop, lastLocal) = MapBackward(to, d);
            while (loop > lastLoop)
            {
                RenderSpan(loop, cur, 0d, false, fire);
                if (Aborted)
                {
                    return;
                }
                loop--;
                _position = (loop + 1) * d;
                if (restartLike)
                {
                    FastForwardSilently();
                }
                cur = d;
            }
            RenderSpan(lastLoop, cur, lastLocal, false, fire);
            _position = to;
            if (Aborted)
            {
                return;
            }
            if (fire)
            {
                Invoke(_onUpdate, "OnUpdate");
                if (Aborted)
                {
                    return;
                }
            }
            if (to <= 0d && IsNested)
            {
                Arrived(fire, forward: false);
            }
        }
    }

    /// <summary>Captures the start values, on the first render.</summary>
    protected abstract void OnStartup();

    /// <summary>Renders repetition <paramref name="loop"/> moving from local time <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal abstract void RenderSpan(long loop, double from, double to, bool inclusiveStart, bool fire);

    /// <summary>Puts everything back at the start of a repetition, calling nothing (before a restarted repetition).</summary>
    internal virtual void RewindSilently()
    {
    }

    /// <summary>Puts everything at the end of a repetition, calling nothing (walking back into a restarted repetition).</summary>
    internal virtual void FastForwardSilently()
    {
    }

    /// <summary>The eased progress of <paramref name="t"/> in 0..1.</summary>
    internal float Eased(float t)
    {
        var custom = CustomEase;
        if (custom is null)
        {
            return Easing.Evaluate(Ease, t);
        }
        try
        {
            return custom(t);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Describe()}: custom ease failed");
            return t;
        }
    }

    /// <summary>Kills without completing: nested steps first, then this tween, each calling its kill callback once.</summary>
    internal virtual void KillNow()
    {
        if (IsKilled)
        {
            return;
        }
        IsKilled = true;
        Invoke(_onKill, "OnKill");
    }

    internal void Invoke(Action? callback, string what)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Describe()} {what} callback failed");
        }
    }

    internal bool RefuseNested(string what)
    {
        if (Parent is null)
        {
            return false;
        }
        Log.Warning($"{Describe()}: {what} on a step of a sequence is ignored; control the sequence");
        return true;
    }

    internal string Describe() => $"{GetType().Name}{(Id is null ? "" : $" '{Id}'")}{(Target is null ? "" : $" on {Target}")}";

    private void RunWalk(double target, bool fire)
    {
        _updating = true;
        try
        {
            Walk(target, fire);
        }
        finally
        {
            _updating = false;
        }
    }

    private void Arrived(bool fire, bool forward)
    {
        if (!fire)
        {
            return;
        }
        if (forward)
        {
            Invoke(_onStepComplete, "OnStepComplete");
            if (Aborted)
            {
                return;
            }
        }
        // A top-level tween completes in Finish, after its update; a step completes here, at the end of its travel.
        if (IsNested)
        {
            Invoke(_onComplete, "OnComplete");
        }
    }

    private void Finish()
    {
        if (IsKilled || IsComplete)
        {
            return;
        }
        IsComplete = true;
        Invoke(_onComplete, "OnComplete");
        KillNow();
    }

    // Boundaries between repetitions belong to the end of the earlier one.
    private (long Loop, double Local) MapForward(double position, double d)
    {
        if (position <= 0d)
        {
            return (0, 0d);
        }
        var loop = (long)Math.Ceiling(position / d) - 1;
        if (Loops > 0 && loop > Loops - 1)
        {
            loop = Loops - 1;
        }
        loop = Math.Max(0, loop);
        return (loop, Math.Clamp(position - loop * d, 0d, d));
    }

    // Boundaries between repetitions belong to the start of the later one.
    private (long Loop, double Local) MapBackward(double position, double d)
    {
        var loop = (long)Math.Floor(position / d);
        if (Loops > 0 && loop > Loops - 1)
        {
            loop = Loops - 1;
        }
        loop = Math.Max(0, loop);
        return (loop, Math.Clamp(position - loop * d, 0d, d));
    }
}
