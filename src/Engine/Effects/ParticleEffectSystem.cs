using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Effects;

/// <summary>
/// Advances every enabled <see cref="ParticleEffect"/> once per frame in scaled time. It runs in
/// <see cref="FramePhase.LateUpdate"/>, after the objects and cameras have moved, so new particles spawn where
/// their effect is drawn this frame.
/// </summary>
public sealed class ParticleEffectSystem : IWorldSystem
{
    public const int DefaultOrder = 100;

    private readonly List<ParticleEffect> _effects = new();

    private ParticleEffectSystem()
    {
    }

    public IReadOnlyList<ParticleEffect> Effects => _effects;

    /// <summary>Adds the system to <paramref name="world"/> once; a second call returns the installed one.</summary>
    public static ParticleEffectSystem Install(World world, int order = DefaultOrder)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.Services.Get<ParticleEffectSystem>();
        if (existing is not null)
        {
            Log.Debug("ParticleEffectSystem already installed; keeping the first");
            return existing;
        }
        var system = new ParticleEffectSystem();
        world.Services.Set(system);
        world.AddSystem(FramePhase.LateUpdate, system, order);
        foreach (var effect in world.FindObjectsOfType<ParticleEffect>())
        {
            if (effect.IsActiveAndEnabled)
            {
                system.Add(effect);
            }
        }
        return system;
    }

    public void Run(World world, FramePhase phase)
    {
        var dt = world.Time.DeltaTime;
        for (var i = 0; i < _effects.Count; i++)
        {
            _effects[i].Simulate(dt);
        }
    }

    internal void Add(ParticleEffect effect)
    {
        if (!_effects.Contains(effect))
        {
            _effects.Add(effect);
        }
    }

    internal void Remove(ParticleEffect effect) => _effects.Remove(effect);
}
