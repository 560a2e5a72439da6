using System.Globalization;
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>Rectangle and cell operations of panels.</summary>
public static class RectTransformExt
{
    public const string CELL_NAME_FORMAT = "cell_{0:000}";

    /// <summary>The direct children that have a rectangle, in child order.</summary>
    public static List<RectTransform> GetAllChildList(this RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var list = new List<RectTransform>();
        foreach (var child in rect.Transform.Children)
        {
            if (child.GameObject.GetComponent<RectTransform>() is { } childRect)
            {
                list.Add(childRect);
            }
        }
        return list;
    }

    /// <summary>The active children with a rectangle, each renamed "cell_000", "cell_001" … by its index among them.</summary>
    public static List<RectTransform> GetActiveCells(this RectTransform rect)
    {
        var cells = rect.GetAllChildList().Where(c => c.GameObject.ActiveSelf).ToList();
        for (var i = 0; i < cells.Count; i++)
        {
            cells[i].GameObject.Name = string.Format(CultureInfo.InvariantCulture, CELL_NAME_FORMAT, i);
        }
        return cells;
    }

    /// <summary>The first child is the template: cells 1 … n are active (cloned from it as needed), later ones and the template inactive.</summary>
    public static void SetupCellsCount(this RectTransform rect, int count)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var parent = rect.Transform;
        if (parent.ChildCount == 0)
        {
            return;
        }
        count = Math.Max(0, count);
        var template = parent.GetChild(0).GameObject;
        while (parent.ChildCount < count + 1)
        {
            GameObjectCloner.Clone(template, parent);
        }
        for (var i = 1; i < parent.ChildCount; i++)
        {
            parent.GetChild(i).GameObject.SetActive(i <= count);
        }
        template.SetActive(false);
    }

    /// <summary>A copy of <paramref name="source"/> under the rectangle, with the source's local pose, active; null for a missing source or one without a rectangle.</summary>
    public static GameObject? AddChild(this RectTransform rect, GameObject? source)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (source is null)
        {
            return null;
        }
        var clone = GameObjectCloner.Clone(source, null);
        if (clone.GetComponent<RectTransform>() is null)
        {
            clone.World.DestroyImmediate(clone);
            return null;
        }
        clone.Transform.SetParent(rect.Transform, worldPositionStays: false);
        clone.Transform.LocalPosition = source.Transform.LocalPosition;
        clone.Transform.LocalScale = source.Transform.LocalScale;
        clone.Transform.LocalRotation = source.Transform.LocalRotation;
        clone.SetActive(true);
        return clone;
    }

    /// <summary>Changes the pivot without moving the rectangle.</summary>
    public static void SetPivot(this RectTransform? rect, Vector2 pivot)
    {
        if (rect is null)
        {
            return;
        }
        var size = rect.LayoutSize == Vector2.Zero ? rect.SizeDelta : rect.LayoutSize;
        var delta = pivot - rect.Pivot;
        rect.Pivot = pivot;
        rect.AnchoredPosition += size * delta;
    }

    /// <summary>Changes both anchors while the rectangle keeps its place, in a parent of its last laid-out size.</summary>
    public static void SetAnchor(this RectTransform rect, Vector2 anchorMin, Vector2 anchorMax)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var parentSize = rect.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.LayoutSize ?? Vector2.Zero;
        rect.SetAnchor(anchorMin, anchorMax, parentSize);
    }

    /// <summary>Changes both anchors while the rectangle keeps its place and size in its parent.</summary>
    public static void SetAnchor(this RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 parentSize)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.ComputeLocal(Vector2.Zero, parentSize, out var min, out var max);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        var anchorLo = parentSize * anchorMin;
        var anchorHi = parentSize * anchorMax;
        rect.OffsetMin = min - anchorLo;
        rect.OffsetMax = max - anchorHi;
    }
}
