using System.Numerics;
using System.Runtime.InteropServices;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Tweening;

/// <summary>
/// Makes and plays tweens. Installed on a world it runs in the update phase (order 0) with the world's
/// scaled or unscaled delta. A tween made between ticks starts at the next tick, which advances it by its
/// whole delta; one made during a tick (from a callback) starts at the tick after. Steady-state ticks
/// allocate nothing. Shakes draw from a generator seeded per manager, so runs repeat exactly.
/// </summary>
public sealed class TweenManager : IWorldSystem
{
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _pending = new();
    private bool _ticking;

    public TweenManager(int seed = 0) => Random = new Random(seed);

    /// <summary>The curve of new value tweens (shakes are linear, sequences ignore easing).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>The generator shakes draw their pattern from when no seed of their own is given.</summary>
    public Random Random { get; private set; }

    /// <summary>Top-level tweens alive (playing, paused or waiting for their first tick).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active)
            {
                n += t.IsKilled || t.IsNested ? 0 : 1;
            }
            foreach (var t in _pending)
            {
                n += t.IsKilled || t.IsNested ? 0 : 1;
            }
            return n;
        }
    }

    /// <summary>Adds a manager to <paramref name="world"/> (update phase, order 0) and its services; a second call returns the first.</summary>
    public static TweenManager Install(World world, int seed = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.Services.Get<TweenManager>();
        if (existing is not null)
        {
            return existing;
        }
        var manager = new TweenManager(seed);
        world.AddSystem(FramePhase.Update, manager, 0);
        world.Services.Set(manager);
        return manager;
    }

    /// <summary>The world's manager, installed on first use.</summary>
    public static TweenManager Of(World world) => world.Services.Get<TweenManager>() ?? Install(world);

    /// <summary>Restarts the shake generator from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => Random = new Random(seed);

    public void Run(World world, FramePhase phase) => Tick(world.Time.DeltaTime, world.Time.UnscaledDeltaTime);

    public void Tick(float deltaTime) => Tick(deltaTime, deltaTime);

    /// <summary>Advances every playing tween by the scaled or the unscaled delta.</summary>
    public void Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (_ticking)
        {
            Log.Warning("TweenManager.Tick from inside a tween callback is ignored");
            return;
        }
        deltaTime = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        unscaledDeltaTime = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        _ticking = true;
        try
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (!p.IsKilled && !p.IsNested)
                {
                    _active.Add(p);
                }
            }
            _pending.Clear();
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _active[i];
                if (t.IsKilled || t.IsNested || !LinkAllowsUpdate(t) || t.IsPaused)
                {
                    continue;
                }
                t.Update(t.IsUnscaled ? unscaledDeltaTime : deltaTime);
            }
        }
        finally
        {
            _ticking = false;
            RemoveDead(_active);
        }
    }

    /// <summary>Drops killed and nested tweens, keeping the order of the rest (no delegate call per tween).</summary>
    private static void RemoveDead(List<Tween> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        var kept = 0;
        for (var i = 0; i < span.Length; i++)
        {
            var t = span[i];
            if (!t.IsKilled && !t.IsNested)
            {
                span[kept++] = t;
            }
        }
        if (kept < span.Length)
        {
            list.RemoveRange(kept, span.Length - kept);
        }
    }

    public Tweener To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new FloatTweener(this, Getter(getter), Setter(setter), end, CheckDuration(duration)));

    public Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Vector2Tweener(this, Getter(getter), Setter(setter), end, CheckDuration(duration)));

    public Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Vector3Tweener(this, Getter(getter), Setter(setter), end, CheckDuration(duration)));

    public Tweener To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ColorTweener(this, Getter(getter), Setter(setter), end, CheckDuration(duration)));

    /// <summary>To an absolute orientation, the shortest way.</summary>
    public Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new QuaternionTweener(this, Getter(getter), Setter(setter), Quaternion.Normalize(end), CheckDuration(duration)));

    /// <summary>To absolute Euler angles (degrees): the shortest way, or blending the angles so turns past 180° go the long way.</summary>
    public Tweener ToEuler(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        mode == RotateMode.Shortest
            ? To(getter, setter, MathUtil.Euler(endDegrees), duration)
            : Add(new EulerTweener(this, Getter(getter), Setter(setter), endDegrees, CheckDuration(duration), byOffset: false, RotationSpace.Self));

    /// <summary>Adds <paramref name="degrees"/> (Euler angles, any size: 360 is a full turn) to the start rotation.</summary>
    public Tweener RotateBy(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 degrees, float duration, RotationSpace space = RotationSpace.Self) =>
        Add(new EulerTweener(this, Getter(getter), Setter(setter), degrees, CheckDuration(duration), byOffset: true, space));

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public Tweener Float(float from, float to, float duration, Action<float> onValue)
    {
        var value = from;
        var write = Setter(onValue);
        return To(() => value, v => { value = v; write(v); }, to, duration);
    }

    /// <summary>A position shake of equal strength on every axis.</summary>
    public Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, int? seed = null) =>
        Shake(getter, setter, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut, seed);

    /// <summary>
    /// A position shake: <paramref name="vibrato"/> offsets per second of up to <paramref name="strength"/> per axis,
    /// each turned from the last by up to <paramref name="randomness"/> degrees; it ends on the start position.
    /// The pattern comes from <paramref name="seed"/>, or else from the manager's generator.
    /// </summary>
    public Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, int? seed = null)
    {
        var random = seed is { } s ? new Random(s) : Random;
        return Add(new ShakeTweener(this, Getter(getter), Setter(setter), CheckDuration(duration), strength, vibrato, randomness, snapping, fadeOut, random));
    }

    /// <summary>An empty sequence; it starts at the next tick, so build it right away.</summary>
    public Sequence Sequence() => Add(new Sequence(this));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public Sequence DelayedCall(float delay, Action callback) => Sequence().AppendInterval(delay).AppendCallback(callback);

    /// <summary>Kills the top-level tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId is null)
        {
            return 0;
        }
        var n = KillMatching(_active, targetOrId, complete);
        return n + KillMatching(_pending, targetOrId, complete);
    }

    /// <summary>Kills every top-level tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        var n = KillMatching(_active, null, complete);
        return n + KillMatching(_pending, null, complete);
    }

    /// <summary>True when a live top-level tween has <paramref name="targetOrId"/> as its target or id.</summary>
    public bool IsTweening(object targetOrId)
    {
        foreach (var t in _active)
        {
            if (Matches(t, targetOrId))
            {
                return true;
            }
        }
        foreach (var t in _pending)
        {
            if (Matches(t, targetOrId))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Matches(Tween t, object key) =>
        !t.IsKilled && !t.IsNested && (Equals(t.Target, key) || Equals(t.Id, key));

    private static int KillMatching(List<Tween> list, object? key, bool complete)
    {
        var n = 0;
        // Callbacks may add tweens while we go; those are not ours to kill.
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsKilled || t.IsNested || (key is not null && !Matches(t, key)))
            {
                continue;
            }
            t.Kill(complete);
            n++;
        }
        return n;
    }

    private static bool LinkAllowsUpdate(Tween t)
    {
        var owner = t.LinkOwner;
        if (owner is null)
        {
            return true;
        }
        if (owner.IsDestroyed || owner.DestroyPending)
        {
            t.Kill();
            return false;
        }
        if (t.LinkBehaviour == LinkBehaviour.KillOnDestroy || owner.ActiveInHierarchy)
        {
            return true;
        }
        if (t.LinkBehaviour == LinkBehaviour.KillOnDisable)
        {
            t.Kill();
        }
        return false;
    }

    private T Add<T>(T tween) where T : Tween
    {
        _pending.Add(tween);
        return tween;
    }

    private static float CheckDuration(float duration)
    {
        if (float.IsFinite(duration) && duration >= 0f)
        {
            return duration;
        }
        Log.Warning($"Tween duration {duration} s is not a length; using 0 s");
        return 0f;
    }

    private static Func<T> Getter<T>(Func<T>? getter)
    {
        if (getter is not null)
        {
            return getter;
        }
        Log.Error($"Tween of {typeof(T).Name} without a getter: it starts from the default value");
        return static () => default!;
    }

    private static Action<T> Setter<T>(Action<T>? setter)
    {
        if (setter is not null)
        {
            return setter;
        }
        Log.Error($"Tween of {typeof(T).Name} without a setter: it changes nothing");
        return static _ => { };
    }
}
