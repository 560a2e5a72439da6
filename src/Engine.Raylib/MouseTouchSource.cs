using System.Numerics;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Rendering;
using RlNative = Raylib_cs.Raylib;

namespace StickyBlob.Engine.Raylib;

/// <summary>The left mouse button as finger 0, in reference-canvas pixels (the window's letterbox undone).</summary>
internal sealed class MouseTouchSource : ITouchSource
{
    public const int Finger = 0;

    private readonly Func<Letterbox> _letterbox;
    private bool _down;
    private Vector2 _last;

    public MouseTouchSource(Func<Letterbox> letterbox) => _letterbox = letterbox;

    public void Poll(long frame, List<TouchEvent> events)
    {
        var p = _letterbox().WindowToCanvas(RlNative.GetMousePosition());
        var held = RlNative.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        if (held && !_down)
        {
            events.Add(new TouchEvent(Finger, TouchPhase.Down, p));
        }
        else if (held && p != _last)
        {
            events.Add(new TouchEvent(Finger, TouchPhase.Move, p));
        }
        else if (!held && _down)
        {
            events.Add(new TouchEvent(Finger, TouchPhase.Up, p));
        }
        _down = held;
        _last = p;
    }
}
