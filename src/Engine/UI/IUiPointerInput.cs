using System.Numerics;

namespace StickyBlob.Engine.UI;

/// <summary>What the touch service needs of the UI: where the interactive elements are, and the pointer stream.</summary>
public interface IUiPointerInput
{
    /// <summary>True when the topmost raycast target at the point belongs to an interactable button or slider.</summary>
    bool IsPointerOverInteractive(Vector2 referencePosition);

    /// <summary>Returns true when the pointer hit a raycast target (the UI took it).</summary>
    bool PointerDown(int pointerId, Vector2 referencePosition);

    void PointerMove(int pointerId, Vector2 referencePosition);

    void PointerUp(int pointerId, Vector2 referencePosition);
}
