using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Effects;

/// <summary>
/// A CPU particle effect: plays cycles of <see cref="Duration"/> seconds that start with a burst and emit at a
/// steady rate, optionally looping; particles fly from the chosen shape in world space, fall with a share of
/// gravity and die after their lifetime. Storage is fixed by <see cref="MaxParticles"/>, randomness comes from
/// the effect's own seeded generator, and a frame's simulation allocates nothing. Renderers read the spans.
/// <see cref="ParticleEffectSystem"/> advances every enabled effect once per frame in scaled time.
/// </summary>
public sealed class ParticleEffect : Component
{
    public const float MinDuration = 0.01f;
    public const int MaxCapacity = 100_000;

    /// <summary>Gravity that <see cref="GravityModifier"/> scales.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    // A frame can wrap a very short looping cycle many times; more wraps than this in one frame are dropped.
    private const int MaxCyclesPerTick = 64;

    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _velocities = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private float[] _sizes = Array.Empty<float>();
    private float[] _ages = Array.Empty<float>();
    private float[] _lifetimes = Array.Empty<float>();
    private int _count;
    private EffectRandom _random = new(1);
    private uint _seed = 1;
    private float _duration = 5f;
    private float _emissionRate = 10f;
    private int _burstCount;
    private float _startSize = 1f;
    private float _startSpeed = 5f;
    private float _lifetime = 5f;
    private float _shapeRadius = 1f;
    private float _coneAngle = 25f;
    private float _gravityModifier;
    private int _maxParticles = 256;
    private float _cycleTime;
    private float _emitAccumulator;
    private bool _burstPending;

    public float Duration
    {
        get => _duration;
        set => _duration = Checked(value, MinDuration, nameof(Duration));
    }

    public bool Looping { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate
    {
        get => _emissionRate;
        set => _emissionRate = Checked(value, 0f, nameof(EmissionRate));
    }

    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int BurstCount
    {
        get => _burstCount;
        set
        {
            if (value < 0)
            {
                Log.Warning($"Particle effect '{Label}': burst count {value} is negative; using 0");
            }
            _burstCount = Math.Max(0, value);
        }
    }

    public Color StartColor { get; set; } = Color.White;

    public float StartSize
    {
        get => _startSize;
        set => _startSize = Checked(value, 0f, nameof(StartSize));
    }

    public float StartSpeed
    {
        get => _startSpeed;
        set => _startSpeed = float.IsFinite(value) ? value : Checked(value, 0f, nameof(StartSpeed));
    }

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime
    {
        get => _lifetime;
        set => _lifetime = Checked(value, MinDuration, nameof(Lifetime));
    }

    /// <summary>Share of <see cref="Gravity"/> acting on the particles (0: they fly straight).</summary>
    public float GravityModifier
    {
        get => _gravityModifier;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"Particle effect '{Label}': gravity modifier {value} is not a number; using 0");
                value = 0f;
            }
            _gravityModifier = value;
        }
    }

    public ParticleEffectShape Shape { get; set; } = ParticleEffectShape.Sphere;

    public float ShapeRadius
    {
        get => _shapeRadius;
        set => _shapeRadius = Checked(value, 0f, nameof(ShapeRadius));
    }

    /// <summary>Half-angle of the cone in degrees (0..90).</summary>
    public float ConeAngle
    {
        get => _coneAngle;
        set => _coneAngle = Math.Clamp(Checked(value, 0f, nameof(ConeAngle)), 0f, 90f);
    }

    /// <summary>Most particles alive at once; emission beyond it is dropped. Takes effect at the next play or clear.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            var clamped = Math.Clamp(value, 1, MaxCapacity);
            if (clamped != value)
            {
                Log.Warning($"Particle effect '{Label}': capacity {value} is outside 1..{MaxCapacity}; using {clamped}");
            }
            _maxParticles = clamped;
        }
    }

    /// <summary>Seed of the effect's generator; setting it restarts the random sequence.</summary>
    public uint Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new EffectRandom(value);
        }
    }

    /// <summary>Play whenever the component is enabled (and its object active).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True from <see cref="Play"/> until stopped, or until a finished non-looping effect has no particle left.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while the effect is in a cycle and spawning particles.</summary>
    public bool IsEmitting { get; private set; }

    public int ParticleCount => _count;

    /// <summary>Particles spawned since the component was made (dropped ones not counted).</summary>
    public long EmittedCount { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    public ReadOnlySpan<Vector3> Velocities => _velocities.AsSpan(0, _count);

    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, _count);

    public ReadOnlySpan<float> Sizes => _sizes.AsSpan(0, _count);

    /// <summary>Seconds each particle has lived; with <see cref="Lifetimes"/> a renderer can fade them.</summary>
    public ReadOnlySpan<float> Ages => _ages.AsSpan(0, _count);

    public ReadOnlySpan<float> Lifetimes => _lifetimes.AsSpan(0, _count);

    /// <summary>Starts a cycle (a playing effect carries on untouched).</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren)
        {
            ForChildren(Transform, Operation.Play, false);
        }
    }

    /// <summary>Stops emitting; the particles already out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        StopSelf(clear);
        if (withChildren)
        {
            ForChildren(Transform, Operation.Stop, clear);
        }
    }

    /// <summary>Removes every particle; a playing effect keeps playing.</summary>
    public void Clear(bool withChildren = true)
    {
        ClearSelf();
        if (withChildren)
        {
            ForChildren(Transform, Operation.Clear, false);
        }
    }

    /// <summary>True while emitting or while any particle lives (here and, by default, in child effects).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsEmitting || _count > 0)
        {
            return true;
        }
        return withChildren && AnyChildAlive(Transform);
    }

    /// <summary>Advances the effect by <paramref name="deltaTime"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0) || !float.IsFinite(deltaTime))
        {
            return;
        }
        AdvanceParticles(deltaTime);
        if (IsEmitting)
        {
            Emit(deltaTime);
        }
        if (IsPlaying && !IsEmitting && _count == 0)
        {
            IsPlaying = false;
        }
    }

    protected internal override void Awake()
    {
        EnsureCapacity();
    }

    protected internal override void OnEnable()
    {
        var system = World.Services.Get<ParticleEffectSystem>();
        if (system is null)
        {
            Log.Warning($"Particle effect '{Label}' enabled without a ParticleEffectSystem in its world; it moves only when simulated by hand");
        }
        else
        {
            system.Add(this);
        }
        if (PlayOnAwake)
        {
            PlaySelf();
        }
    }

    protected internal override void OnDisable()
    {
        // An inactive effect shows nothing; it starts afresh when enabled again.
        StopSelf(clear: true);
        World.Services.Get<ParticleEffectSystem>()?.Remove(this);
    }

    private void PlaySelf()
    {
        if (IsPlaying && IsEmitting)
        {
            return;
        }
        EnsureCapacity();
        IsPlaying = true;
        IsEmitting = true;
        _cycleTime = 0f;
        _emitAccumulator = 0f;
        _burstPending = true;
    }

    private void StopSelf(bool clear)
    {
        IsPlaying = false;
        IsEmitting = false;
        _burstPending = false;
        if (clear)
        {
            ClearSelf();
        }
    }

    private void ClearSelf()
    {
        _count = 0;
        EnsureCapacity();
    }

    private void EnsureCapacity()
    {
        if (_positions.Length == _maxParticles || _count > 0)
        {
            return;
        }
        _positions = new Vector3[_maxParticles];
        _velocities = new Vector3[_maxParticles];
        _colors = new Color[_maxParticles];
        _sizes = new float[_maxParticles];
        _ages = new float[_maxParticles];
        _lifetimes = new float[_maxParticles];
    }

    private void AdvanceParticles(float dt)
    {
        var count = _count;
        if (count == 0)
        {
            return;
        }
        var gravity = Gravity * GravityModifier * dt;
        // Locals, not fields: the stores below would make the compiler read every field again on each particle.
        var positions = _positions;
        var velocities = _velocities;
        var colors = _colors;
        var sizes = _sizes;
        var ages = _ages;
        var lifetimes = _lifetimes;
        var i = 0;
        while (i < count)
        {
            var age = ages[i] + dt;
            if (age >= lifetimes[i])
            {
                // Swap the last one in: order changes but stays the same in every run.
                var last = --count;
                positions[i] = positions[last];
                velocities[i] = velocities[last];
                colors[i] = colors[last];
                sizes[i] = sizes[last];
                ages[i] = ages[last];
                lifetimes[i] = lifetimes[last];
                continue;
            }
            ages[i] = age;
            var v = velocities[i] + gravity;
            velocities[i] = v;
            positions[i] += v * dt;
            i++;
        }
        _count = count;
    }

    private void Emit(float dt)
    {
        var elapsed = 0f;
        for (var cycles = 0; cycles < MaxCyclesPerTick; cycles++)
        {
            if (_burstPending)
            {
                _burstPending = false;
                for (var b = 0; b < _burstCount; b++)
                {
                    Spawn(dt - elapsed);
                }
            }
            var toCycleEnd = _duration - _cycleTime;
            var endsCycle = toCycleEnd <= dt - elapsed;
            var segment = endsCycle ? toCycleEnd : dt - elapsed;
            EmitSteady(elapsed, elapsed + segment, dt);
            elapsed += segment;
            // Land exactly on the cycle's end, so rounding never leaves a sliver of a cycle for the next frame.
            _cycleTime = endsCycle ? _duration : _cycleTime + segment;
            if (endsCycle)
            {
                if (!Looping)
                {
                    IsEmitting = false;
                    return;
                }
                _cycleTime = 0f;
                _burstPending = true;
                continue;
            }
            if (elapsed >= dt)
            {
                return;
            }
        }
    }

    private void EmitSteady(float from, float to, float frameEnd)
    {
        var rate = _emissionRate;
        if (rate <= 0f)
        {
            return;
        }
        var t = from;
        var accumulator = _emitAccumulator;
        while (true)
        {
            var toNext = (1f - accumulator) / rate;
            if (t + toNext > to)
            {
                accumulator += (to - t) * rate;
                break;
            }
            t += toNext;
            accumulator = 0f;
            Spawn(frameEnd - t);
        }
        _emitAccumulator = accumulator;
    }

    /// <summary>Spawns one particle that has already lived <paramref name="age"/> seconds of this frame.</summary>
    private void Spawn(float age)
    {
        if (_count >= _positions.Length)
        {
            return;
        }
        var origin = Transform.Position;
        Vector3 position;
        Vector3 direction;
        switch (Shape)
        {
            case ParticleEffectShape.Sphere:
                direction = RandomDirection();
                position = origin + direction * (_shapeRadius * MathF.Cbrt(_random.NextFloat()));
                break;
            case ParticleEffectShape.Cone:
            {
                var rotation = Transform.Rotation;
                var cosMax = MathF.Cos(_coneAngle * (MathF.PI / 180f));
                var cos = 1f - _random.NextFloat() * (1f - cosMax);
                var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                var phi = _random.NextFloat() * (2f * MathF.PI);
                direction = Vector3.Transform(new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi)), rotation);
                var r = _shapeRadius * MathF.Sqrt(_random.NextFloat());
                var psi = _random.NextFloat() * (2f * MathF.PI);
                position = origin + Vector3.Transform(new Vector3(r * MathF.Cos(psi), 0f, r * MathF.Sin(psi)), rotation);
                break;
            }
            default:
                direction = RandomDirection();
                position = origin;
                break;
        }

        var velocity = direction * _startSpeed;
        var gravity = Gravity * GravityModifier;
        var i = _count++;
        _positions[i] = position + velocity * age + gravity * (0.5f * age * age);
        _velocities[i] = velocity + gravity * age;
        _colors[i] = StartColor;
        _sizes[i] = _startSize;
        _ages[i] = age;
        _lifetimes[i] = _lifetime;
        EmittedCount++;
    }

    private Vector3 RandomDirection()
    {
        var z = _random.NextFloat() * 2f - 1f;
        var phi = _random.NextFloat() * (2f * MathF.PI);
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(ring * MathF.Cos(phi), ring * MathF.Sin(phi), z);
    }

    private float Checked(float value, float min, string what)
    {
        if (float.IsFinite(value) && value >= min)
        {
            return value;
        }
        Log.Warning($"Particle effect '{Label}': {what} {value} is not a number of at least {min}; using {min}");
        return min;
    }

    private string Label => GameObject is null ? "(no object)" : GameObject.Name;

    private static void ForChildren(Transform parent, Operation operation, bool clear)
    {
        var children = parent.Children;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            var components = child.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ParticleEffect effect)
                {
                    switch (operation)
                    {
                        case Operation.Play:
                            effect.PlaySelf();
                            break;
                        case Operation.Stop:
                            effect.StopSelf(clear);
                            break;
                        default:
                            effect.ClearSelf();
                            break;
                    }
                }
            }
            ForChildren(child, operation, clear);
        }
    }

    private static bool AnyChildAlive(Transform parent)
    {
        var children = parent.Children;
        for (var c = 0; c < children.Count; c++)
        {
            var components = children[c].GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ParticleEffect effect && (effect.IsEmitting || effect._count > 0))
                {
                    return true;
                }
            }
            if (AnyChildAlive(children[c]))
            {
                return true;
            }
        }
        return false;
    }

    private enum Operation
    {
        Play,
        Stop,
        Clear,
    }
}
