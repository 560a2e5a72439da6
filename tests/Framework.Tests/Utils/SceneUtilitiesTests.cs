/*
 * Covers the helpers that work on scene objects and vectors: removing children, scaling to fit a
 * box, assigning layers, evaluating Bezier points, formatting vectors and measuring an object's
 * bounds. Each test that needs objects builds a small hierarchy in its own world, calls one helper
 * and compares the result with values that can be worked out by hand.
 */
using System.Numerics;
using Korvel.Core.Utils;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace Korvel.Core.Modules.Tests.Utils;

public class SceneUtilitiesTests
{
    [Fact]
    public void Children_are_deactivated_at_once_and_gone_at_the_end_of_the_frame()
    {
        var world = new World();
        var root = world.CreateGameObject("root");
        var a = world.CreateGameObject("a", root.Transform);
        var b = world.CreateGameObject("b", root.Transform);

        TransformTools.RemoveAllChildren(root.Transform);
        // Deactivation hides the children at once, while they stay attached until the frame below
        // has run.
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        world.Frame(1 / 60.0);

        Assert.Equal(0, root.Transform.ChildCount);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
    }

    [Fact]
    public void The_fit_scale_is_the_smallest_axis_ratio_and_a_sizeless_object_keeps_scale_one()
    {
        var border = new Bounds(Vector3.Zero, new Vector3(4, 2, 6));

        // The axis ratios are 4/2 = 2, 2/4 = 0.5 and 6/3 = 2. The sign of a size and the centre of
        // the bounds play no part.
        Assert.Equal(0.5f, TransformTools.Calculate3DObjectScale(new Bounds(Vector3.One, new Vector3(2, -4, 3)), border));
        // The zero depth is left out instead of dividing by it, and the other two axes both give
        // 2.
        Assert.Equal(2f, TransformTools.Calculate3DObjectScale(new Bounds(Vector3.Zero, new Vector3(2, 1, 0)), border));
        Assert.Equal(1f, TransformTools.Calculate3DObjectScale(default, border));
    }

    [Fact]
    public void Layers_are_set_on_every_descendant_and_names_resolve_through_the_table()
    {
        var world = new World();
        var root = world.CreateGameObject("root");
        var child = world.CreateGameObject("child", root.Transform);
        var grandChild = world.CreateGameObject("grand child", child.Transform);
        // An inactive child, with a descendant below it, checks that the walk does not stop at
        // inactive objects.
        child.SetActive(false);

        Layers.SetLayerOnAll(root, Layers.UI_INDEX);

        Assert.Equal(5, Layers.UI_INDEX);
        Assert.Equal(0, Layers.DEFAULT_INDEX);
        Assert.All(new[] { root, child, grandChild }, o => Assert.Equal(5, o.Layer));
        Assert.Equal("UI", LayerNames.LayerToName(5));
        Assert.Equal(-1, LayerNames.NameToLayer("NoSuchLayer"));
    }

    [Fact]
    public void Bezier_points_clamp_t_and_debug_texts_keep_their_format()
    {
        // At t = 0.5 the weights are 0.25, 0.5 and 0.25, so x = 0.5 × 1 + 0.25 × 2 = 1 and y = 0.5
        // × 2 = 1.
        var p = VectorExtension.GetBezierCurvePoint(Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0), 0.5f);

        Assert.Equal(new Vector3(1, 1, 0), p);
        // A t of 3 is clamped to 1, which yields the end point.
        Assert.Equal(new Vector3(2, 0, 0), VectorExtension.GetBezierCurvePoint(Vector3.Zero, Vector3.One, new Vector3(2, 0, 0), 3f));
        Assert.Equal("(1.5, 2)", new Vector2(1.5f, 2f).ToFullString());
        Assert.Equal("<color=#FF0000>[hit (1, 2)]</color>", new Vector2(1, 2).ToFullColoredString(Color.Red, "hit"));
        Assert.Equal(new Vector3(1, 2, 0), new[] { new Vector2(1, 2) }.ToVector3Array()[0]);
    }

    [Fact]
    public void Scene_object_bounds_join_the_world_boxes_of_meshes_with_a_size()
    {
        var world = new World();
        var root = Primitives.Create(world, PrimitiveType.Box, new Vector3(10, 0, 0));
        var child = Primitives.Create(world, PrimitiveType.Box, material: null, name: "child", parent: root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 3, 0);
        child.Transform.LocalScale = new Vector3(1, 2, 1);
        var empty = world.CreateGameObject("empty mesh", root.Transform);
        empty.AddComponent<MeshFilter>().Mesh = new Mesh();
        empty.AddComponent<MeshRenderer>();

        var bounds = SceneObjectTools.GetSceneObjectBounds(root);

        // The root box spans -0.5 to 0.5 in y. The child, centred at 3 with height 2, spans 2 to
        // 4, so the joined box runs from -0.5 to 4.
        Assert.Equal(new Vector3(9.5f, -0.5f, -0.5f), bounds.Min);
        Assert.Equal(new Vector3(10.5f, 4f, 0.5f), bounds.Max);
        var bare = world.CreateGameObject("bare");
        // With no renderer at all the result is a box of zero size, not an exception.
        Assert.Equal(Vector3.Zero, SceneObjectTools.GetSceneObjectBounds(bare).Size);
    }
}
