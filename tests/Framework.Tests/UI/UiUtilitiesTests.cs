/*
 * Checks the UI helpers against small worlds built in code: fitting a 3D model into a frame,
 * insetting a rectangle for the screen's safe area, filling and copying cells, placing cells along
 * a curve, pooling images and binding a label to an observable. Model, SafeAreaStage and Cells
 * build the fixtures, and each test owns its world, so no state passes between tests. Most
 * expected numbers are plain ratios of the sizes given in the fixture, so changing a fixture size
 * means working out the assertions again.
 */
using System.Numerics;
using Korvel.Core.UI;
using Korvel.Core.Pool;
using R3;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.UI;

namespace Korvel.Core.Modules.Tests.UI;

/// <summary>Models fitted into UI frames, safe areas, cells, curves, pools and text bindings.</summary>
public class UiUtilitiesTests
{
    /// <summary>
    /// The box mesh gives the object renderer bounds of exactly the given size at scale 1, which
    /// the fit is computed from.
    /// </summary>
    private static GameObject Model(World world, Vector3 size)
    {
        var go = world.CreateGameObject("Model");
        go.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Box(size);
        go.AddComponent<MeshRenderer>();
        return go;
    }

    [Fact]
    public void A_model_twice_as_wide_as_its_frame_is_halved_and_centred_on_the_frame()
    {
        var world = new World();
        var holder = world.CreateGameObject("Frame").AddComponent<UI3DObject>();
        holder.Transform.Position = new Vector3(10, 0, 0);
        // The border is relative to the holder: centre (0, 1, 0) plus the holder's position (10,
        // 0, 0) gives the world centre (10, 1, 0) expected below.
        holder.BorderBounds = new Bounds(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var template = Model(world, new Vector3(4, 2, 1));
        template.Transform.Position = new Vector3(0, 0, 0);

        var target = holder.Setup(template, instantiate: true)!;

        Assert.NotSame(template.Transform, target);
        Assert.Same(holder.Transform, target.Parent);
        // The ratios of frame to model are 2/4, 2/2 and 2/1; the smallest, 0.5, scales all axes,
        // so a 4 by 2 model ends up 2 by 1.
        Assert.Equal(0.5f, target.LocalScale.X, 4);
        var bounds = Korvel.Core.Utils.SceneObjectTools.GetSceneObjectBounds(target.GameObject);
        Assert.Equal(new Vector3(10, 1, 0), bounds.Center);
        Assert.Equal(2f, bounds.Size.X, 4);
        Assert.Equal(1f, bounds.Size.Y, 4);
    }

    [Fact]
    public void A_model_without_a_renderer_box_is_removed_and_nothing_is_shown_or_returned()
    {
        var world = new World();
        var holder = world.CreateGameObject("Frame").AddComponent<UI3DObject>();
        // A successful setup comes first, so that the failed one has a shown model to clear; the
        // child count of 0 below covers that model too.
        Assert.NotNull(holder.Setup(Model(world, Vector3.One), instantiate: true));
        var empty = world.CreateGameObject("Empty");

        Assert.Null(holder.Setup(empty, instantiate: false));
        Assert.Null(holder.TargetTransform);
        // Destruction takes effect during a frame, so one must run before IsDestroyed and the
        // child count are read.
        world.Frame(0);
        Assert.True(empty.IsDestroyed);
        Assert.Equal(0, holder.Transform.ChildCount);

        using var log = Log.Capture();
        Assert.Null(holder.SetupInstance(world.CreateGameObject("Flat"), null));
        Assert.True(log.Contains("Not found any renderer on Flat - so just remove it", LogLevel.Error));
    }

    private static (UIScreenSafeArea Area, RectTransform Rect, UiScreen Screen) SafeAreaStage(float w, float h, UiRect? safe)
    {
        var world = new World();
        var canvas = world.CreateGameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var go = world.CreateGameObject("Safe", canvas.Transform);
        // Kept inactive until the screen is assigned, so that the component first fits itself when
        // activated with the test's screen.
        go.SetActive(false);
        var rect = go.AddComponent<RectTransform>();
        rect.StretchFull();
        var area = go.AddComponent<UIScreenSafeArea>();
        var screen = new UiScreen { Width = w, Height = h };
        // With no rectangle given, the screen keeps its own default safe area, which is the
        // notch-free case.
        if (safe is { } s)
        {
            screen.SafeArea = s;
        }
        area.Screen = screen;
        go.SetActive(true);
        return (area, rect, screen);
    }

    [Fact]
    public void A_safe_area_fits_the_notch_sides_and_a_notch_free_or_minimised_screen_changes_nothing()
    {
        // The safe rectangle leaves 48 pixels free at the top and 24 at the bottom. Scaled from
        // 960 screen pixels to 1920 canvas units, these become offsets of -96 and 48.
        var (area, rect, screen) = SafeAreaStage(540, 960, new UiRect(0, 48, 540, 960 - 48 - 24));
        Assert.Equal(new Vector2(0, 24f / 960 * 1920), rect.OffsetMin);
        Assert.Equal(new Vector2(0, -48f / 960 * 1920), rect.OffsetMax);

        // A width of 0 would make the scaling divide by zero; the resize must keep the earlier
        // offsets instead of writing NaN.
        screen.Width = 0;
        area.ResizeSafeArea();
        Assert.Equal(new Vector2(0, 48), rect.OffsetMin);
        Assert.False(float.IsNaN(rect.OffsetMax.Y));

        var (_, plain, _) = SafeAreaStage(540, 960, null);
        Assert.Equal(Vector2.Zero, plain.OffsetMin);
        Assert.Equal(Vector2.Zero, plain.OffsetMax);
    }

    /// <summary>
    /// Child 0 serves as the template. Each cell's button targets its own image, which lets a test
    /// see whether cloning redirects references inside the copy. Zero children gives an empty root.
    /// </summary>
    private static RectTransform Cells(World world, int children)
    {
        var root = world.CreateGameObject("Cells").AddComponent<RectTransform>();
        for (var i = 0; i < children; i++)
        {
            var cell = world.CreateGameObject(i == 0 ? "Template" : "Cell", root.Transform);
            cell.AddComponent<RectTransform>();
            cell.AddComponent<Image>().Color = StickyBlob.Engine.Mathematics.Color.Red;
            var label = world.CreateGameObject("Label", cell.Transform);
            label.AddComponent<RectTransform>();
            label.AddComponent<Text>().Value = "star";
            var button = cell.AddComponent<Button>();
            button.TargetGraphic = cell.GetComponent<Image>();
        }
        return root;
    }

    [Fact]
    public void Setting_up_cells_activates_the_first_n_after_the_template_and_clones_the_template_when_short()
    {
        var world = new World();
        var root = Cells(world, 5);
        root.SetupCellsCount(2);
        // The template at index 0 is switched off and not counted; of the four cells after it, two
        // are on and the surplus is deactivated, not removed.
        Assert.Equal(new[] { false, true, true, false, false }, root.Transform.Children.Select(c => c.GameObject.ActiveSelf));

        // Six cells plus the template need seven children, so two clones join the existing five,
        // and index 6 is one of them.
        root.SetupCellsCount(6);
        Assert.Equal(7, root.Transform.ChildCount);
        Assert.Equal(new[] { false, true, true, true, true, true, true }, root.Transform.Children.Select(c => c.GameObject.ActiveSelf));
        var clone = root.Transform.GetChild(6).GameObject;
        Assert.Equal("star", clone.GetComponentInChildren<Text>()!.Value);
        var cloneButton = clone.GetComponent<Button>()!;
        // The reference must point into the clone; if it still named the template's image, the
        // clone's button would tint the wrong object.
        Assert.Same(clone.GetComponent<Image>(), cloneButton.TargetGraphic);
        var clicks = 0;
        root.Transform.GetChild(1).GameObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        cloneButton.Click();
        Assert.Equal(0, clicks);

        var cells = root.GetActiveCells();
        // Numbering starts at 000 with the first active cell, so the inactive template takes no
        // number.
        Assert.Equal(new[] { "cell_000", "cell_001", "cell_002", "cell_003", "cell_004", "cell_005" }, cells.Select(c => c.GameObject.Name));
        Assert.Empty(Cells(world, 0).GetAllChildList());
    }

    [Fact]
    public void Adding_a_child_copies_a_rectangle_object_and_refuses_others_and_pivots_move_nothing()
    {
        var world = new World();
        var root = Cells(world, 1);
        var source = root.Transform.GetChild(0).GameObject;
        source.Transform.LocalPosition = new Vector3(5, 6, 0);
        var added = root.AddChild(source)!;
        Assert.True(added.ActiveSelf);
        Assert.Equal(new Vector3(5, 6, 0), added.Transform.LocalPosition);
        // An object without a RectTransform and a null source both give null instead of a child.
        Assert.Null(root.AddChild(world.CreateGameObject("Plain")));
        Assert.Null(root.AddChild(null));

        var rect = added.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(200, 100);
        // Takes the rectangle's corners inside a 1000 by 1000 parent as the reference. Pivot and
        // anchor changes must then compensate position and size so that these corners stay put.
        rect.ComputeLocal(Vector2.Zero, new Vector2(1000, 1000), out var before, out _);
        rect.SetPivot(new Vector2(0, 1));
        rect.ComputeLocal(Vector2.Zero, new Vector2(1000, 1000), out var after, out _);
        Assert.Equal(before, after);
        rect.SetAnchor(Vector2.Zero, Vector2.One, new Vector2(1000, 1000));
        rect.ComputeLocal(Vector2.Zero, new Vector2(1000, 1000), out var anchored, out var anchoredMax);
        Assert.Equal(before, anchored);
        Assert.Equal(new Vector2(200, 100), anchoredMax - anchored);
    }

    [Fact]
    public void Cells_along_a_straight_curve_sit_at_equal_arc_lengths_and_one_cell_sits_at_half_a_unit()
    {
        var world = new World();
        var root = Cells(world, 4);
        root.SizeDelta = new Vector2(300, 300);
        root.Pivot = Vector2.Zero;
        var layout = root.GameObject.AddComponent<UICurveLayoutGroup>();
        layout.Curve = new UiCurve(new Vector2(0, 0), new Vector2(1, 1));
        layout.CurveStepsCount = 10;
        // Ten steps sample the curve from 0 to 0.9, so the measured length is nine tenths of the
        // diagonal, not the full square root of 2.
        Assert.Equal(9 * MathF.Sqrt(2) / 10, layout.GetCurveLength(), 4);

        layout.UpdateLayout();
        var positions = root.GetActiveCells().Select(c => c.AnchoredPosition).ToArray();
        // SetupCellsCount has not run yet, so the template is still active and counts as the
        // fourth cell.
        Assert.Equal(4, positions.Length);
        Assert.Equal(Vector2.Zero, positions[0]);
        // The last cell sits at the end of the sampled length, 0.9 × 300 = 270, and three equal
        // gaps put the second cell at 270 / 3 = 90.
        Assert.Equal(270f, positions[3].X, 2);
        Assert.Equal(90f, positions[1].X, 2);
        Assert.All(positions, p => Assert.Equal(p.X, p.Y, 2));

        root.SetupCellsCount(0);
        // A count of 0 turns the cells off, and this turns a single one back on, since one cell
        // leaves no gap to divide the length by.
        root.Transform.GetChild(1).GameObject.SetActive(true);
        layout.UpdateLayout();
        // Half a unit of arc length along the diagonal is 0.5 / √2 ≈ 0.354 on each axis, or about
        // 106 in a 300 wide root.
        Assert.Equal(0.5f / MathF.Sqrt(2) * 300, root.Transform.GetChild(1).GameObject.GetComponent<RectTransform>()!.AnchoredPosition.X, 2);
        Assert.Equal(0f, new UICurveLayoutGroup().GetCurveLength());
    }

    [Fact]
    public void A_pool_reuses_returned_copies_under_the_prototype_parent()
    {
        var world = new World();
        var root = Cells(world, 1);
        var pool = new ImagePool(root.Transform.GetChild(0).GameObject.GetComponent<Image>()!);
        var a = pool.Rent();
        var b = pool.Rent();
        Assert.NotSame(a, b);
        Assert.Same(root.Transform, a.Transform.Parent);
        pool.Return(a);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Same(a, pool.Rent());
        Assert.True(a.GameObject.ActiveSelf);
        // The prototype and two copies make three children; the third Rent reused the returned
        // copy and added none.
        Assert.Equal(3, root.Transform.ChildCount);
    }

    [Fact]
    public void A_label_follows_an_observable_until_the_subscription_ends()
    {
        var world = new World();
        var text = world.CreateGameObject("Label").AddComponent<Text>();
        var coins = new ReactiveProperty<double>(1.5);
        var subscription = coins.SubscribeToText(text);
        // Subscribing writes the current value at once, before any change.
        Assert.Equal("1.5", text.Value);
        coins.Value = 1200;
        Assert.Equal("1200", text.Value);
        subscription.Dispose();
        coins.Value = 3;
        Assert.Equal("1200", text.Value);
    }
}
