using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.UI;

/// <summary>
/// Scales the <see cref="Canvas"/> on its object to a reference resolution: authored values reach the canvas
/// when the scaler awakes and whenever they are set afterwards, so layers built in code and from content agree.
/// </summary>
public sealed class CanvasScaler : Component
{
    private Vector2 _referenceResolution = UiScreen.DefaultReferenceResolution;
    private float _matchWidthOrHeight;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value.X > 0 && value.Y > 0 ? value : UiScreen.DefaultReferenceResolution;
            Apply();
        }
    }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Apply();
        }
    }

    protected internal override void Awake() => Apply();

    private void Apply()
    {
        if (GameObject?.GetComponent<Canvas>() is { } canvas)
        {
            canvas.ReferenceResolution = _referenceResolution;
            canvas.MatchWidthOrHeight = _matchWidthOrHeight;
        }
    }
}
