/*
 * Turns the polled left button into pointer down, move and up calls by comparing it with the state
 * kept from the previous Feed.
 */
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.UI;
using RlNative = Raylib_cs.Raylib;

namespace StickyBlob.Engine.Raylib;

/// <summary>The left mouse button as pointer 0, in reference-canvas pixels.</summary>
internal sealed class MousePointer
{
    public const int PointerId = 0;

    private bool _down;

    public void Feed(IUiPointerInput ui, Letterbox letterbox)
    {
        var p = letterbox.WindowToCanvas(RlNative.GetMousePosition());
        var held = RlNative.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        if (held && !_down)
        {
            ui.PointerDown(PointerId, p);
        }
        else if (held)
        {
            ui.PointerMove(PointerId, p);
        }
        else if (_down)
        {
            ui.PointerUp(PointerId, p);
        }
        // Stored last, as the branches compare with the previous call: false then true is a down,
        // true then false an up.
        _down = held;
    }
}
