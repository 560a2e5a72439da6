namespace StickyBlob.Engine.Raylib;

/// <summary>How the desktop window looks and behaves.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "StickyBlob";

    /// <summary>Initial window size (portrait, like a phone).</summary>
    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public int MinWidth { get; init; } = 270;

    public int MinHeight { get; init; } = 480;

    /// <summary>The UI's and the input's coordinate canvas; the frame takes its shape in the window, with bars where the shapes differ.</summary>
    public int ReferenceWidth { get; init; } = 1080;

    public int ReferenceHeight { get; init; } = 1920;

    /// <summary>Frames per second the loop aims at; 0 runs unthrottled (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Save the last frame, drawn again at the canvas's size, as PNG here before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Losing focus or minimising pauses game time (and sound).</summary>
    public bool PauseWhenInactive { get; init; } = true;

    /// <summary>
    /// When set, every frame advances the game by exactly this many seconds instead of the measured frame time
    /// (recorded and replayed runs, whose finger events are keyed by frame).
    /// </summary>
    public double? FixedFrameSeconds { get; init; }

    /// <summary>Feed the mouse to the world's touch service as finger 0; off while a recorded run replays.</summary>
    public bool LiveInput { get; init; } = true;

    /// <summary>
    /// Runs on the main thread once the window is open and the font loaded, before anything of the host touches the
    /// world: the app waits there for the set-up it ran meanwhile. False ends the run before its first frame.
    /// </summary>
    public Func<bool>? AfterWindowOpened { get; init; }

    /// <summary>
    /// When set, the window's first frame is this colour over the canvas (bars beside it), drawn as soon as the window
    /// is open and before the font, the set-up and the world's first frame: what the game's own first frame shows.
    /// </summary>
    public Mathematics.Color? Backdrop { get; init; }

    /// <summary>Called on the main thread once the <see cref="Backdrop"/> frame is on screen.</summary>
    public Action? BackdropDrawn { get; init; }

    /// <summary>The UI font, already being rasterised (<see cref="RaylibFont.Prepare"/>); null loads it once the window is open.</summary>
    public FontPreparation? Font { get; init; }

    /// <summary>Colour of the bars beside a letterboxed canvas.</summary>
    public Mathematics.Color BarColor { get; init; } = new(0.07f, 0.08f, 0.11f);
}
