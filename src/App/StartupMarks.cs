using StickyBlob.Engine.Hosting;

namespace StickyBlob.App;

/// <summary>
/// With STICKYBLOB_STARTUP_MARKS set, a line on standard output when the first frame is on screen (the window's
/// backdrop, or else the world's first frame), when the world's first frame has been drawn and when the first frame
/// of the interactive menu has: the boot benchmark times them from the process start.
/// </summary>
internal static class StartupMarks
{
    public const string Variable = "STICKYBLOB_STARTUP_MARKS";
    public const string FirstFrame = "[startup] first-frame";
    public const string WorldFrame = "[startup] world-frame";
    public const string Menu = "[startup] menu";

    private static bool IsOn => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    /// <summary>The window's backdrop frame is on screen.</summary>
    public static Action? BackdropDrawn() => IsOn ? () => Say(FirstFrame) : null;

    public static void Arm(HostOptions options, Func<GameRun?> run, bool backdrop)
    {
        if (!IsOn)
        {
            return;
        }
        var frames = 0L;
        var menuSaid = false;
        var before = options.BeforeFrame;
        // Before a frame, the previous one has been drawn.
        options.BeforeFrame = () =>
        {
            before?.Invoke();
            frames++;
            if (frames == 2)
            {
                if (!backdrop)
                {
                    Say(FirstFrame);
                }
                Say(WorldFrame);
            }
            if (frames >= 2 && !menuSaid && run() is { IsBooted: true } game && game.Proxy.CurrentState is Korvel.GameCore.States.MenuState)
            {
                menuSaid = true;
                Say(Menu);
            }
        };
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
