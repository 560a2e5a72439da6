using System.Numerics;

namespace StickyBlob.Engine.Input;

/// <summary>
/// An overlay that owns the pointer where it stands (the debug console): a touch that begins where it claims goes to
/// the UI only, for its whole life, interactive element under it or not.
/// </summary>
public interface IPointerClaim
{
    /// <summary>True when a touch beginning at the point (reference-canvas pixels) belongs to this overlay.</summary>
    bool ClaimsPointer(Vector2 referencePosition);
}
