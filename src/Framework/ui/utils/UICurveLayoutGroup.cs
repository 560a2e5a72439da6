using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>Lays the active cells out at equal arc lengths along an authored curve stretched over the rectangle.</summary>
public sealed class UICurveLayoutGroup : Component
{
    // Authored: content sets these by name.
    private UiCurve? m_animationCurve;
    private int m_curveStepsCount = 50;

    private RectTransform? m_cachedRectTransform;

    public UiCurve? Curve
    {
        get => m_animationCurve;
        set => m_animationCurve = value;
    }

    public int CurveStepsCount
    {
        get => m_curveStepsCount;
        set => m_curveStepsCount = value;
    }

    private RectTransform? Rect => m_cachedRectTransform ??= GetComponent<RectTransform>();

    /// <summary>The curve's length over its steps, as points (t, curve(t)); 0 without a curve.</summary>
    public float GetCurveLength()
    {
        if (m_animationCurve is null || m_curveStepsCount <= 0)
        {
            return 0f;
        }
        var steps = m_curveStepsCount;
        var length = 0f;
        for (var i = 1; i < steps; i++)
        {
            length += Vector2.Distance(Point((i - 1f) / steps), Point((float)i / steps));
        }
        return length;
    }

    /// <summary>The anchored position at arc length <paramref name="distance"/> along the curve over the rectangle; zero when it is never reached.</summary>
    public Vector2 GetPosition(float distance)
    {
        if (m_animationCurve is null || Rect is not { } rect)
        {
            return Vector2.Zero;
        }
        var steps = m_curveStepsCount;
        var sum = 0f;
        for (var i = 1; i < steps; i++)
        {
            var t0 = (i - 1f) / steps;
            var t1 = (float)i / steps;
            var segment = Vector2.Distance(Point(t0), Point(t1));
            sum += segment;
            if (sum >= distance || MathF.Abs(sum - distance) < 1e-5f)
            {
                var back = segment > 0f ? (sum - distance) / segment : 0f;
                var t = t1 - (t1 - t0) * back;
                var size = rect.LayoutSize == Vector2.Zero ? rect.SizeDelta : rect.LayoutSize;
                var min = -size * rect.Pivot;
                return min + new Vector2(t * size.X, m_animationCurve.Evaluate(t) * size.Y);
            }
        }
        return Vector2.Zero;
    }

    public void UpdateLayout()
    {
        if (Rect is not { } rect)
        {
            return;
        }
        var cells = rect.GetActiveCells();
        if (cells.Count == 0)
        {
            return;
        }
        if (cells.Count == 1)
        {
            cells[0].AnchoredPosition = GetPosition(0.5f);
            return;
        }
        var step = GetCurveLength() / (cells.Count - 1);
        for (var i = 0; i < cells.Count; i++)
        {
            cells[i].AnchoredPosition = GetPosition(i * step);
        }
    }

    private Vector2 Point(float t) => new(t, m_animationCurve!.Evaluate(t));
}
