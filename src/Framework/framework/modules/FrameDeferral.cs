using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Runs work at the end of a following frame, never inside the call that asks for it.</summary>
public static class FrameDeferral
{
    public static void AtEndOfNextFrame(World world, Action action)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(action);
        // The queue runs at the start of the next frame; the work then waits for that frame's end.
        world.MainThread.Post(() =>
        {
            void OnEnded(World w)
            {
                w.FrameEnded -= OnEnded;
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Deferred module work failed");
                }
            }
            world.FrameEnded += OnEnded;
        });
    }
}
