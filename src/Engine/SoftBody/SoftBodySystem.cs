using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.SoftBody;

/// <summary>
/// Steps every enabled <see cref="SoftBody"/> once per fixed step. It runs in <see cref="FramePhase.FixedStep"/>
/// after the rigid-body physics (a higher order), so the attachments read the spheres' poses of the same step:
/// the jelly skin never trails its spheres by a step, and it moves at the physics' fixed rate whatever the frame rate.
/// </summary>
public sealed class SoftBodySystem : IWorldSystem
{
    /// <summary>Order within the fixed step: physics runs at 0, so the soft bodies come after it.</summary>
    public const int DefaultOrder = 100;

    private readonly List<SoftBody> _bodies = new();

    private SoftBodySystem()
    {
    }

    /// <summary>The bodies stepped, in the order they were enabled.</summary>
    public IReadOnlyList<SoftBody> Bodies => _bodies;

    /// <summary>Adds the system to <paramref name="world"/> once; a second call returns the installed one.</summary>
    public static SoftBodySystem Install(World world, int order = DefaultOrder)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.Services.Get<SoftBodySystem>();
        if (existing is not null)
        {
            Log.Debug("SoftBodySystem already installed; keeping the first");
            return existing;
        }
        var system = new SoftBodySystem();
        world.Services.Set(system);
        world.AddSystem(FramePhase.FixedStep, system, order);
        // Bodies enabled before the install join now.
        foreach (var body in world.FindObjectsOfType<SoftBody>())
        {
            if (body.IsActiveAndEnabled)
            {
                system.Add(body);
            }
        }
        return system;
    }

    public void Run(World world, FramePhase phase)
    {
        var dt = world.Time.FixedDeltaTime;
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Step(dt);
        }
    }

    internal void Add(SoftBody body)
    {
        if (!_bodies.Contains(body))
        {
            _bodies.Add(body);
        }
    }

    internal void Remove(SoftBody body) => _bodies.Remove(body);
}
