namespace StickyBlob.Engine.Input;

/// <summary>A source that delivers, on the next poll, whatever was pushed since the last one.</summary>
public sealed class QueuedTouchSource : ITouchSource
{
    private readonly List<TouchEvent> _pending = new();

    public void Push(TouchEvent e) => _pending.Add(e);

    public void Push(int finger, TouchPhase phase, float x, float y) => Push(new TouchEvent(finger, phase, new(x, y)));

    public void Poll(long frame, List<TouchEvent> events)
    {
        events.AddRange(_pending);
        _pending.Clear();
    }
}
