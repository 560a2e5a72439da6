using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Rendering;

/// <summary>Makes objects that draw a built-in mesh.</summary>
public static class Primitives
{
    /// <summary>A new object with a mesh filter holding the shared primitive mesh and a mesh renderer with <paramref name="material"/>.</summary>
    public static GameObject Create(World world, PrimitiveType type, Material? material = null, string? name = null, Transform? parent = null)
    {
        var go = world.CreateGameObject(name ?? type.ToString(), parent);
        go.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Shared(type);
        go.AddComponent<MeshRenderer>().Material = material;
        return go;
    }

    public static GameObject Create(World world, PrimitiveType type, Vector3 position, Material? material = null, string? name = null)
    {
        var go = Create(world, type, material, name);
        go.Transform.Position = position;
        return go;
    }
}
