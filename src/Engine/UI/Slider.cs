using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.UI;

/// <summary>
/// A left-to-right bar between <see cref="MinValue"/> and <see cref="MaxValue"/>. Each layout stretches
/// <see cref="FillRect"/> from the left of its parent to the value and places <see cref="HandleRect"/>
/// at it (through their anchors). A pointer that goes down on it, and then drags, sets the value from
/// its x within the handle's parent (or the fill's parent, or the slider itself).
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public UiEvent<float> OnValueChanged { get; } = new();

    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    public RectTransform? FillRect { get => _fillRect; set => HierarchyVersion.SetRef(ref _fillRect, value, this); }

    public RectTransform? HandleRect { get => _handleRect; set => HierarchyVersion.SetRef(ref _handleRect, value, this); }

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        set { HierarchyVersion.Set(ref _min, value, this); SetValue(_value, true); }
    }

    public float MaxValue
    {
        get => _max;
        set { HierarchyVersion.Set(ref _max, value, this); SetValue(_value, true); }
    }

    /// <summary>Clamped to the range; a change fires <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => SetValue(value, false);

    private void SetValue(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            return;
        }
        var low = Math.Min(_min, _max);
        var high = Math.Max(_min, _max);
        var v = Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }
        if (v == _value)
        {
            return;
        }
        HierarchyVersion.Set(ref _value, v, this);
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    internal override void OnLayout(RectTransform? own)
    {
        var t = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = FillRect.AnchorMin with { X = 0 };
            FillRect.AnchorMax = FillRect.AnchorMax with { X = t };
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { X = t };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { X = t };
        }
    }

    internal override void HandlePointerDown(Vector2 canvasPoint) => HandleDrag(canvasPoint);

    internal override void HandleDrag(Vector2 canvasPoint)
    {
        var track = TrackRect();
        if (track.Width <= 0)
        {
            return;
        }
        NormalizedValue = (canvasPoint.X - track.X) / track.Width;
    }

    private UiRect TrackRect()
    {
        var area = HandleRect ?? FillRect;
        var parent = area?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parent is not null)
        {
            return parent.Rect;
        }
        return GameObject.GetComponent<RectTransform>()?.Rect ?? default;
    }
}
