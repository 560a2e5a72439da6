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
        var changed = false;
        // Every press and release since the last frame, in order: a click inside one frame is a down and an up.
        while (GlfwMouseButtons.TryTake(out var pressed))
        {
            if (pressed != _down)
            {
                events.Add(new TouchEvent(Finger, pressed ? TouchPhase.Down : TouchPhase.Up, p));
                _down = pressed;
                changed = true;
            }
        }
        // The state polled once a frame: all there is without the hook, and a check against a lost change with it.
        // The space bar held is a finger too, at the mouse's place.
        var held = RlNative.IsMouseButtonDown(Raylib_cs.MouseButton.Left) || RlNative.IsKeyDown(Raylib_cs.KeyboardKey.Space);
        if (held != _down)
        {
            events.Add(new TouchEvent(Finger, held ? TouchPhase.Down : TouchPhase.Up, p));
            _down = held;
        }
        else if (held && !changed && p != _last)
        {
            events.Add(new TouchEvent(Finger, TouchPhase.Move, p));
        }
        _last = p;
    }
}
