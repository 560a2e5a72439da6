using System.Numerics;
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Hosting;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.UI;
using RlNative = Raylib_cs.Raylib;

namespace StickyBlob.Engine.Raylib;

/// <summary>
/// The desktop window. The game's UI and input live on a fixed portrait reference canvas (1080 × 1920 by default);
/// each frame is drawn at the window's own pixels, in the canvas's place in the window (bars where their shapes
/// differ), and only a saved screenshot is drawn at the canvas's size. F11 toggles full screen; losing focus or
/// minimising pauses game time until the window is back, and the long frame after a pause is clamped.
/// Without a display it says so and returns <see cref="DisplayCheck.NoDisplayExitCode"/> instead of opening.
/// </summary>
public sealed class RaylibHost : IHost
{
    // A virtual X server resetting on a loaded machine can refuse connections for a while: up to 5 s is waited out.
    private const int OpenRetries = 25;
    private const int OpenRetryDelayMs = 200;

    private WindowPause? _pause;

    public RaylibHost(RaylibHostOptions? options = null) => Options = options ?? new RaylibHostOptions();

    public RaylibHostOptions Options { get; }

    /// <summary>Image files of textures and sprites by asset id; register before or during the run.</summary>
    public TextureLibrary Textures { get; } = new();

    public bool IsPaused => _pause?.IsPaused ?? false;

    /// <summary>Raised with true when the window loses focus or is minimised, false when it is back.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Called once the window and its GPU resources exist, before the first frame.</summary>
    public event Action<RaylibHost, World>? WindowOpened;

    /// <summary>Frames drawn by the last run.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Where the canvas sits in the window now.</summary>
    public Letterbox Letterbox { get; private set; }

    /// <summary>The sound output, while the window is open.</summary>
    public RaylibSoundDevice? Sound { get; private set; }

    /// <summary>The UI font, while the window is open.</summary>
    public RaylibFont? Font { get; private set; }

    public int Run(World world, HostOptions options)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return DisplayCheck.NoDisplayExitCode;
        }
        if (options.MaxFrames is 0)
        {
            Log.Info("Window run of 0 frames: nothing to draw");
            return 0;
        }

        // Raylib crashes when its window system cannot reach the display, so the display is reached first, and held.
        using var display = XDisplayHold.Open(OpenRetries, OpenRetryDelayMs);
        if (display is null)
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return DisplayCheck.NoDisplayExitCode;
        }
        RlNative.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RlNative.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RlNative.InitWindow(Options.WindowWidth, Options.WindowHeight, Options.Title);
        if (!RlNative.IsWindowReady())
        {
            Log.Error("The window could not be opened (no usable OpenGL 3.3 context)");
            return DisplayCheck.NoDisplayExitCode;
        }
        var exitCode = 0;
        try
        {
            GlfwMouseButtons.TryInstall();
            exitCode = RunOpen(world, options);
        }
        finally
        {
            GlfwMouseButtons.Uninstall();
            RlNative.CloseWindow();
        }
        return exitCode;
    }

    private int RunOpen(World world, HostOptions options)
    {
        // Before the frame rate is held: the first frame goes out at once.
        DrawBackdrop();
        RlNative.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
        RlNative.SetTargetFPS(Math.Max(0, Options.TargetFps));
        // Escape belongs to the game (back buttons), not to closing the window.
        RlNative.SetExitKey(Raylib_cs.KeyboardKey.Null);

        var refW = Math.Max(16, Options.ReferenceWidth);
        var refH = Math.Max(16, Options.ReferenceHeight);
        using var font = RaylibFont.Load(Options.Font);
        Font = font;
        if (Options.AfterWindowOpened is { } setUp && !setUp())
        {
            Font = null;
            return 1;
        }
        using var scene = new SceneRenderer(Textures);
        var painter = new UiPainter(font, Textures);
        var mouse = new MouseTouchSource(() => Letterbox);
        var touch = Options.LiveInput ? TouchService.Install(world) : null;
        touch?.AddSource(mouse);
        using var sound = OpenSound(world);
        var bar = RaylibConvert.ToRaylib(Options.BarColor);
        var pause = new WindowPause(world.Time);
        pause.Changed += paused =>
        {
            sound.SetPaused(paused);
            SafeCallbacks.InvokeEach(PauseChanged, paused, static p => $"A pause listener (paused {p}) failed");
        };
        _pause = pause;
        SafeCallbacks.InvokeEach(WindowOpened, this, world, "A window-opened listener");

        FramesDrawn = 0;
        try
        {
            while (!options.QuitRequested && (options.MaxFrames is null || FramesDrawn < options.MaxFrames))
            {
                if (RlNative.WindowShouldClose())
                {
                    options.QuitRequested = true;
                    break;
                }
                if (RlNative.IsKeyPressed(Raylib_cs.KeyboardKey.F11))
                {
                    RlNative.ToggleBorderlessWindowed();
                }
                var keys = StickyBlob.Engine.Input.KeyInput.Of(world);
                keys.SetPressed(StickyBlob.Engine.Input.GameKey.Escape, RlNative.IsKeyPressed(Raylib_cs.KeyboardKey.Escape));
                keys.SetPressed(StickyBlob.Engine.Input.GameKey.M, RlNative.IsKeyPressed(Raylib_cs.KeyboardKey.M));
                keys.SetPressed(StickyBlob.Engine.Input.GameKey.F1, RlNative.IsKeyPressed(Raylib_cs.KeyboardKey.F1));
                keys.SetPressed(StickyBlob.Engine.Input.GameKey.Backquote, RlNative.IsKeyPressed(Raylib_cs.KeyboardKey.Grave));
                if (Options.PauseWhenInactive)
                {
                    pause.Update(RlNative.IsWindowFocused(), RlNative.IsWindowMinimized());
                }

                Letterbox = new Letterbox(new Vector2(refW, refH), new Vector2(RlNative.GetScreenWidth(), RlNative.GetScreenHeight()));
                var ui = world.Services.Get<UiSystem>();
                if (ui is not null)
                {
                    ui.Screen.Width = refW;
                    ui.Screen.Height = refH;
                    ui.TextMeasurer = font;
                }

                SafeCallbacks.InvokeEach(options.BeforeFrame, "A before-frame hook");
                world.Frame(Options.FixedFrameSeconds ?? pause.FrameSeconds(RlNative.GetFrameTime()));
                sound.Update();

                RlNative.BeginDrawing();
                RlNative.ClearBackground(bar);
                DrawFrame(world, scene, painter, FrameViewport.Fit(Letterbox, RlNative.GetScreenWidth(), RlNative.GetScreenHeight()));
                RlNative.EndDrawing();
                FramesDrawn++;
            }

            if (Options.ScreenshotPath is { } path && FramesDrawn > 0 && !SaveScreenshot(world, scene, painter, refW, refH, path))
            {
                return 1;
            }
            return 0;
        }
        finally
        {
            pause.Release();
            _pause = null;
            touch?.RemoveSource(mouse);
            // The device closes with the window; later calls reach a quiet one.
            AudioSystem.Install(world, new NullSoundDevice());
            Font = null;
            Sound = null;
            Textures.Dispose();
        }
    }

    private void DrawBackdrop()
    {
        if (Options.Backdrop is not { } backdrop)
        {
            return;
        }
        var box = new Letterbox(new Vector2(Math.Max(16, Options.ReferenceWidth), Math.Max(16, Options.ReferenceHeight)), new Vector2(RlNative.GetScreenWidth(), RlNative.GetScreenHeight()));
        RlNative.BeginDrawing();
        RlNative.ClearBackground(RaylibConvert.ToRaylib(Options.BarColor));
        RlNative.DrawRectangleV(box.Offset, box.Size, RaylibConvert.ToRaylib(backdrop));
        RlNative.EndDrawing();
        SafeCallbacks.InvokeEach(Options.BackdropDrawn, "The backdrop-drawn hook");
    }

    private static void DrawFrame(World world, SceneRenderer scene, UiPainter painter, FrameViewport view)
    {
        if (view.IsEmpty)
        {
            return;
        }
        view.Begin();
        scene.Render(world, view.Width, view.Height, view.GlOrigin);
        if (world.Services.Get<UiSystem>() is { } ui)
        {
            painter.Draw(ui.DrawList, in view);
        }
        view.End();
    }

    /// <summary>The last frame drawn again, at the canvas's size, into a picture of its own.</summary>
    private static bool SaveScreenshot(World world, SceneRenderer scene, UiPainter painter, int width, int height, string path)
    {
        var target = RlNative.LoadRenderTexture(width, height);
        try
        {
            RlNative.BeginTextureMode(target);
            RlNative.ClearBackground(Raylib_cs.Color.Black);
            DrawFrame(world, scene, painter, FrameViewport.Whole(width, height));
            RlNative.EndTextureMode();
            return Screenshot.Save(target, path);
        }
        finally
        {
            RlNative.UnloadRenderTexture(target);
        }
    }

    private RaylibSoundDevice OpenSound(World world)
    {
        var device = RaylibSoundDevice.Open();
        Sound = device;
        var audio = AudioSystem.Install(world, device);
        // Sounds loaded before the window opened went to the quiet device; hand them over.
        foreach (var name in audio.Library.Names)
        {
            if (audio.Library.Get(name) is { } clip)
            {
                device.Load(clip.Name, clip.Samples, clip.SampleRate);
            }
        }
        return device;
    }
}
