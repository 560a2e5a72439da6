using StickyBlob.Engine.Core;
using StickyBlob.Engine.Routines;

namespace Korvel.Core.Utils;

public static class ComponentExtension
{
    /// <summary>Stops the routine when the handle is set, then clears the handle.</summary>
    public static void TryStopRoutine(this Component component, ref RoutineHandle? handle)
    {
        if (handle is null)
        {
            return;
        }
        component.StopRoutine(handle);
        handle = null;
    }
}
