using R3;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Reactive;

/// <summary>Drives R3 from the world's frames: one frame tick and the real elapsed time per frame.</summary>
public sealed class ReactiveLoop : IWorldSystem
{
    private double _carry;

    public ReactiveLoop(EngineFrameProvider? frames = null, EngineTimeProvider? time = null)
    {
        Frames = frames ?? new EngineFrameProvider();
        TimeProvider = time ?? new EngineTimeProvider();
    }

    public EngineFrameProvider Frames { get; }

    public EngineTimeProvider TimeProvider { get; }

    /// <summary>Adds the loop to a world and makes it R3's default frame and time source.</summary>
    public static ReactiveLoop Install(World world, bool makeDefault = true)
    {
        var loop = new ReactiveLoop();
        world.AddSystem(FramePhase.Update, loop, order: -100);
        world.Services.Set(loop);
        if (makeDefault)
        {
            ObservableSystem.DefaultFrameProvider = loop.Frames;
            ObservableSystem.DefaultTimeProvider = loop.TimeProvider;
        }
        return loop;
    }

    public void Run(World world, FramePhase phase)
    {
        // Whole ticks only; the fraction carries to the next frame so no time is lost.
        var exact = world.Time.UnscaledDeltaTime * (double)TimeSpan.TicksPerSecond + _carry;
        var whole = (long)Math.Floor(exact);
        _carry = exact - whole;
        TimeProvider.AdvanceTicks(whole);
        Frames.Advance();
    }
}
