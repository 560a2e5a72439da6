using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Rendering;

namespace Korvel.Core.Utils;

public static class SceneObjectTools
{
    /// <summary>
    /// The world-space union of the bounds of every mesh renderer in the object and its active children whose
    /// mesh has a size; each mesh's bounds are recalculated first. With none, an empty box at the object.
    /// </summary>
    public static Bounds GetSceneObjectBounds(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var renderers = new List<MeshRenderer>();
        gameObject.GetComponentsInChildren(renderers);
        var found = false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var renderer in renderers)
        {
            var mesh = renderer.Mesh;
            if (mesh is null)
            {
                continue;
            }
            mesh.RecalculateBounds();
            var local = mesh.Bounds;
            if (local.Size == Vector3.Zero)
            {
                continue;
            }
            // The eight corners carry rotation and scale into world space.
            var matrix = renderer.Transform.LocalToWorldMatrix;
            var lo = local.Min;
            var hi = local.Max;
            for (var corner = 0; corner < 8; corner++)
            {
                var point = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                var world = Vector3.Transform(point, matrix);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
            found = true;
        }
        return found ? Bounds.FromMinMax(min, max) : new Bounds(gameObject.Transform.Position, Vector3.Zero);
    }
}
