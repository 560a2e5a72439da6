using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Hosting;

/// <summary>No window, no sound: frames run back to back, each advancing a fixed 1/60 s so runs repeat exactly.</summary>
public sealed class HeadlessHost : IHost
{
    public int Run(World world, HostOptions options)
    {
        var limit = options.MaxFrames;
        if (limit is null)
        {
            Log.Warning("Headless run without --frames: running until the game quits");
        }
        long frames = 0;
        while (!options.QuitRequested && (limit is null || frames < limit))
        {
            SafeCallbacks.InvokeEach(options.BeforeFrame, "A before-frame hook");
            world.Frame(options.HeadlessFrameSeconds);
            frames++;
        }
        Log.Info($"Headless run finished after {frames} frames");
        return 0;
    }
}
