using System.Runtime.ExceptionServices;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.SoftBody;

/// <summary>
/// Steps every enabled <see cref="SoftBody"/> once per fixed step. It runs in <see cref="FramePhase.FixedStep"/>
/// after the rigid-body physics (a higher order), so the attachments read the spheres' poses of the same step:
/// the jelly skin never trails its spheres by a step, and it moves at the physics' fixed rate whatever the frame rate.
/// With <see cref="UseHelperThread"/>, the relaxation passes of each step run on a helper thread while the frame goes
/// on (updates, tweens, layout): the first reader of a body's particles (its centre, the drawing, the next step)
/// waits for them or runs them itself. The numbers are the same either way; only the thread differs.
/// </summary>
public sealed class SoftBodySystem : IWorldSystem
{
    /// <summary>Order within the fixed step: physics runs at 0, so the soft bodies come after it.</summary>
    public const int DefaultOrder = 100;

    private readonly List<SoftBody> _bodies = new();
    private readonly List<SoftBody> _handedOver = new();
    private readonly Action _finishHandedOver;
    private HelperThread? _helper;

    private SoftBodySystem()
    {
        _finishHandedOver = FinishHandedOver;
        // With few processors a spinning helper would take time from the frame's own thread or the drawing.
        UseHelperThread = Environment.ProcessorCount >= 4;
    }

    /// <summary>Finish the bodies' passes on a helper thread (on by default with four processors or more).</summary>
    public bool UseHelperThread { get; set; }

    /// <summary>
    /// The helper the passes are handed to: made at the first step handed over, or set (a helper without a thread
    /// runs them at the first reader). Changing it finishes the step handed to the one before.
    /// </summary>
    public HelperThread? Helper
    {
        get => _helper;
        set
        {
            _helper?.Finish();
            _helper = value;
        }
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
        world.AddSystem(FramePhase.Input, new WakeHelper(system), int.MinValue);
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
        if (!UseHelperThread)
        {
            for (var i = 0; i < _bodies.Count; i++)
            {
                _bodies[i].Step(dt);
            }
            return;
        }
        // The bodies' last step ended before this one begins (each settles in BeginStep too).
        _helper?.Finish();
        _handedOver.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].BeginStep(dt))
            {
                _handedOver.Add(_bodies[i]);
            }
        }
        if (_handedOver.Count == 0)
        {
            return;
        }
        _helper ??= new HelperThread("Soft body passes");
        for (var i = 0; i < _handedOver.Count; i++)
        {
            _handedOver[i].HandTo(_helper);
        }
        _helper.Post(_finishHandedOver);
    }

    private void FinishHandedOver()
    {
        // One body failing leaves the others' steps whole; the first failure is reported to whoever settles.
        Exception? failure = null;
        for (var i = 0; i < _handedOver.Count; i++)
        {
            try
            {
                _handedOver[i].FinishStep();
            }
            catch (Exception e)
            {
                failure ??= e;
            }
        }
        if (failure is not null)
        {
            ExceptionDispatchInfo.Capture(failure).Throw();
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

    /// <summary>At the start of a frame, gets the helper spinning in time for the step's hand-over.</summary>
    private sealed class WakeHelper(SoftBodySystem system) : IWorldSystem
    {
        public void Run(World world, FramePhase phase)
        {
            if (system.UseHelperThread && system._bodies.Count > 0)
            {
                system._helper?.Wake();
            }
        }
    }
}
