/*
 * Checks that Mesh explains why it cannot be drawn, and that its derived data follows edits made
 * at run time. The tests share one valid triangle and change it from there.
 */
using System.Numerics;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Engine.Tests.Rendering;

public class MeshTests
{
    private static Mesh Triangle() => new("Tri")
    {
        Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX },
        Indices = new[] { 0, 1, 2 },
    };

    [Theory]
    [InlineData("index", "outside")]
    [InlineData("indices", "whole number")]
    [InlineData("normals", "normals for")]
    [InlineData("colors", "colours for")]
    [InlineData("uv", "texture coordinates")]
    public void A_mesh_that_cannot_be_drawn_says_why(string fault, string expected)
    {
        // The mesh has three vertices, so index 3 is one past the end, two indices do not fill a
        // triangle, and one normal, two colours or four texture coordinates do not match the
        // vertex count.
        var mesh = Triangle();
        switch (fault)
        {
            case "index": mesh.Indices = new[] { 0, 1, 3 }; break;
            case "indices": mesh.Indices = new[] { 0, 1 }; break;
            case "normals": mesh.Normals = new[] { Vector3.UnitZ }; break;
            case "colors": mesh.Colors = new[] { Color.White, Color.Black }; break;
            case "uv": mesh.Uv = new Vector2[4]; break;
        }
        Assert.False(mesh.Validate(out var reason));
        Assert.Contains(expected, reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_time_edits_move_the_version_and_normals_follow_the_winding()
    {
        var mesh = Triangle();
        Assert.True(mesh.Validate(out _));
        var before = mesh.Version;
        // Writing an array element bypasses the mesh's setters, so MarkDirty is needed to move the
        // version.
        mesh.Vertices[1] = new Vector3(0f, 2f, 0f);
        mesh.MarkDirty();
        Assert.True(mesh.Version > before);

        mesh.RecalculateNormals();
        // cross(b − a, c − a) of (0,0,0) (0,2,0) (1,0,0) points along −Z: the front faces −Z.
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(1f, 2f, 0f), mesh.Bounds.Size);
        var normals = mesh.Normals;
        mesh.RecalculateNormals();
        // Recalculating fills the existing array again, so a caller that holds on to Normals sees
        // its contents change.
        Assert.Same(normals, mesh.Normals);
    }
}
