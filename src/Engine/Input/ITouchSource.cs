namespace StickyBlob.Engine.Input;

/// <summary>
/// Where raw finger events come from: the backend (the mouse as finger 0, real touches from 1 on,
/// positions already converted to reference-canvas pixels), a replay, or a test.
/// </summary>
public interface ITouchSource
{
    /// <summary>Appends, in order, the events that belong to frame <paramref name="frame"/> (counted from the touch service's <see cref="TouchService.FrameOrigin"/>).</summary>
    void Poll(long frame, List<TouchEvent> events);
}
