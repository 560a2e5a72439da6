using System.Numerics;

namespace StickyBlob.Engine.Input;

/// <summary>
/// One raw change of one finger. <see cref="Position"/> is in reference-canvas pixels: origin at the
/// top-left of the screen, y down, 1080 wide on a portrait window (see <see cref="UI.UiScreen"/>).
/// </summary>
public readonly record struct TouchEvent(int Finger, TouchPhase Phase, Vector2 Position);
