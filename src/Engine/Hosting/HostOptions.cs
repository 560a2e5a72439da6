namespace StickyBlob.Engine.Hosting;

public sealed class HostOptions
{
    /// <summary>Stop after this many frames; null runs until <see cref="QuitRequested"/> is set.</summary>
    public long? MaxFrames { get; set; }

    /// <summary>Set by the game (a quit button) or by the host (window closed).</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Runs before each frame; a lockstep run waits there for content reads still in flight.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Seconds each headless frame advances the game; real time is never read headless.</summary>
    public double HeadlessFrameSeconds { get; set; } = 1.0 / 60.0;
}
