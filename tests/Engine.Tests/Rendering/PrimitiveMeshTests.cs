/*
 * Checks the geometry of the built-in primitive meshes: winding, normals, size and whether
 * instances are shared. The winding test reads its cases from the enum, so a new PrimitiveType is
 * covered without a new row.
 */
using System.Numerics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<PrimitiveType> AllTypes() => new(Enum.GetValues<PrimitiveType>());

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_triangle_faces_outwards_with_unit_normals(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Create(type);
        // Validating first makes the loop below sound, since it takes indices three at a time and
        // uses them to look up vertices.
        Assert.True(mesh.Validate(out var reason), reason);
        Assert.True(mesh.TriangleCount > 0);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]];
            var b = v[idx[i + 1]];
            var c = v[idx[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // Flat shapes face along their normal; closed ones away from their centre.
            var outward = type is PrimitiveType.Plane or PrimitiveType.Quad ? mesh.Normals[idx[i]] : (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{type} triangle {i / 3} faces inwards");
        }
        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, n.Length(), 3);
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Box, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_the_usual_engine_sizes(PrimitiveType type, float x, float y, float z)
    {
        var size = PrimitiveMeshes.Shared(type).Bounds.Size;
        Assert.Equal(x, size.X, 2);
        Assert.Equal(y, size.Y, 2);
        Assert.Equal(z, size.Z, 2);
        // Shared returns one instance per type, so an edit to it shows wherever it is used; Create
        // gives a mesh of its own.
        Assert.Same(PrimitiveMeshes.Shared(type), PrimitiveMeshes.Shared(type));
        Assert.NotSame(PrimitiveMeshes.Shared(type), PrimitiveMeshes.Create(type));
    }
}
