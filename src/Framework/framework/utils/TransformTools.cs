using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Rendering;

namespace Korvel.Core.Utils;

public static class TransformTools
{
    /// <summary>Deactivates and destroys every child, last first; the destroys land at the end of the frame.</summary>
    public static void RemoveAllChildren(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).GameObject;
            // Deactivated first so the child stops acting in the frame it is removed.
            child.SetActive(false);
            child.World.Destroy(child);
        }
    }

    /// <summary>The scale that fits the object inside the border: the smallest absolute border/object ratio over the axes.</summary>
    public static float Calculate3DObjectScale(Bounds gObjectBounds, Bounds borderBounds)
    {
        var objectSize = gObjectBounds.Size;
        var borderSize = borderBounds.Size;
        var scale = float.PositiveInfinity;
        scale = MinRatio(scale, borderSize.X, objectSize.X);
        scale = MinRatio(scale, borderSize.Y, objectSize.Y);
        scale = MinRatio(scale, borderSize.Z, objectSize.Z);
        if (float.IsPositiveInfinity(scale) || float.IsNaN(scale))
        {
            // A flat or empty object has no meaningful fit; keep it at its own size.
            Log.Warning($"Calculate3DObjectScale: object bounds {objectSize} have no size; using scale 1");
            return 1f;
        }
        return scale;
    }

    // An axis on which the object has no size cannot limit the scale.
    private static float MinRatio(float current, float border, float size) =>
        size == 0f ? current : MathF.Min(current, MathF.Abs(border / size));
}
