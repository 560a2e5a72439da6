/*
 * Checks the arithmetic that turns anchors, offsets, scales and layout groups into final
 * rectangles. Each test builds a small tree with UiFixture, sets properties, calls Refresh and
 * reads the results, since a rectangle reflects new settings only after a refresh. Inputs measure
 * y upwards from the parent's bottom, while results have their origin at the top left with y down,
 * so signs flip between the two. Unless a test resizes the screen, the canvas is 1080 by 1920.
 */
using System.Numerics;
using StickyBlob.Engine.UI;

namespace StickyBlob.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Size is the anchor span times the parent plus sizeDelta; position moves the pivot from its
    /// anchor point. In the fifth row the width is 1080 - 40 = 1040 and the centre x is 540 - 10 =
    /// 530, so the left edge is 10. The height is 1920 - 60 = 1860 and the centre lies 950 above
    /// the bottom, so the top edge is at 1920 - (950 + 930) = 40.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition  =>  x, y, w, h (top-left origin, y down)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 100, 0, 0, 490, 910, 100, 100)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 200, 50, 10, -20, 10, 20, 200, 50)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 100, 60, -5, 5, 975, 1855, 100, 60)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 80, 0, 0, 0, 0, 1080, 80)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40, -60, -10, -10, 10, 40, 1040, 1860)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100, 100, 0, 0, 540, 860, 100, 100)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0.5f, 0.5f, 0, 200, 0, 100, 270, 760, 540, 200)]
    public void A_rectangle_is_placed_by_its_anchors_pivot_size_and_position(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY,
        float x, float y, float w, float h)
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas();
        var rt = f.World.CreateGameObject("r", canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);
        rt.AnchoredPosition = new Vector2(posX, posY);

        f.Ui.Refresh();

        Assert.Equal(new UiRect(x, y, w, h), rt.Rect);
    }

    [Fact]
    public void Offsets_nest_inside_the_parent_and_transform_scale_shrinks_a_subtree_about_its_pivot()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas();
        var panel = f.AddRect(canvas, "panel", 100, 200, 400, 300);
        var inner = f.World.CreateGameObject("inner", panel.Transform).AddComponent<RectTransform>();
        inner.StretchFull();
        inner.OffsetMin = new Vector2(10, 20);
        inner.OffsetMax = new Vector2(-30, -40);
        // Both are read back after both were set, so a setter that disturbed the other offset
        // would be noticed.
        Assert.Equal(new Vector2(10, 20), inner.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), inner.OffsetMax);

        f.Ui.Refresh();
        // OffsetMin counts from the left and bottom, OffsetMax from the right and top: x is 100 +
        // 10, y is 200 + 40, the width 400 - 10 - 30 and the height 300 - 20 - 40.
        Assert.Equal(new UiRect(110, 240, 360, 240), inner.Rect);

        // Pivot at the panel's top-left: scaling by half keeps that corner and halves everything below.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        f.Ui.Refresh();
        Assert.Equal(new UiRect(100, 200, 200, 150), panel.Rect);
        // The inner offsets shrink along with the size: 100 + 10 / 2 = 105 and 200 + 40 / 2 = 220.
        Assert.Equal(new UiRect(105, 220, 180, 120), inner.Rect);
    }

    /// <summary>
    /// Match 0 takes the scale from the width and 1 from the height. The square window tells them
    /// apart: 1080 / 1080 = 1 against 1080 / 1920 = 0.5625, and 1080 / 0.5625 makes the canvas 1920
    /// wide and high.
    /// </summary>
    [Theory]
    // window w, h, match => scale factor, canvas w, canvas h
    [InlineData(1080, 1920, 0f, 1f, 1080, 1920)]
    [InlineData(540, 960, 0f, 0.5f, 1080, 1920)]
    [InlineData(540, 960, 1f, 0.5f, 1080, 1920)]
    [InlineData(1080, 1080, 0f, 1f, 1080, 1080)]
    [InlineData(1080, 1080, 1f, 0.5625f, 1920, 1920)]
    public void The_canvas_scales_with_the_window_by_its_reference_and_match(float w, float h, float match, float scale, float cw, float ch)
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas();
        canvas.MatchWidthOrHeight = match;
        f.Ui.Screen.Width = w;
        f.Ui.Screen.Height = h;
        var full = f.World.CreateGameObject("full", canvas.Transform).AddComponent<RectTransform>();
        full.StretchFull();

        f.Ui.Refresh();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(cw, canvas.Size.X, 2);
        Assert.Equal(ch, canvas.Size.Y, 2);
        Assert.Equal(new UiRect(0, 0, cw, ch), full.Rect);
        // Rect is in canvas units and ScreenRect in window pixels, so a full rectangle must come
        // back to the window's own size, as in 1920 × 0.5625 = 1080.
        Assert.Equal(w, full.ScreenRect.Width, 2);
        Assert.Equal(h, full.ScreenRect.Height, 2);
    }

    [Fact]
    public void A_safe_area_insets_its_rectangle_by_the_screens_notch_and_is_the_whole_canvas_without_one()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas();
        var go = f.World.CreateGameObject("safe", canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        // The rectangle is not stretched by the test; its full size below comes from this
        // component.
        go.AddComponent<SafeArea>();

        f.Ui.Refresh();
        Assert.Equal(new UiRect(0, 0, 1080, 1920), rt.Rect);

        f.Ui.Screen.Width = 540;
        f.Ui.Screen.Height = 960;
        // Given in window pixels. At a scale of 0.5 the inset of 50 becomes 100 canvas units and
        // the height of 900 becomes 1800.
        f.Ui.Screen.SafeArea = new UiRect(0, 50, 540, 900);
        f.Ui.Refresh();
        Assert.Equal(new UiRect(0, 100, 1080, 1800), rt.Rect);
    }

    [Fact]
    public void Layout_groups_place_children_by_padding_spacing_alignment_and_control_of_size()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas();
        var row = f.AddRect(canvas, "row", 0, 100, 1000, 200);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Leaves an inner box from x 10 to 990 and from y 120 to 280, which the expected numbers
        // below rest on.
        h.Padding = new UiPadding(10, 10, 20, 20);
        h.Spacing = 5;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        var cells = Enumerable.Range(0, 3).Select(i => f.AddRect(row, $"c{i}", 0, 0, 100, 50)).ToArray();
        // An inactive child must take no room. If it counted, the content would be 415 wide and
        // the first cell would start at 292.5, not 345.
        var hidden = f.AddRect(row, "hidden", 0, 0, 100, 50);
        hidden.GameObject.SetActive(false);

        f.Ui.Refresh();
        // 3×100 + 2×5 = 310 centred in 980 starting at x 10; 50 high centred in 160 starting at y 120.
        Assert.Equal(new UiRect(345, 175, 100, 50), cells[0].Rect);
        Assert.Equal(new UiRect(450, 175, 100, 50), cells[1].Rect);
        Assert.Equal(new UiRect(555, 175, 100, 50), cells[2].Rect);

        var column = f.AddRect(canvas, "column", 0, 500, 400, 1000);
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        // Children take the column's width of 400 in place of their own 30 but keep their height
        // of 60, so the second one starts at 500 + 60 + 10 = 570.
        v.ControlChildWidth = true;
        v.ChildAlignment = TextAnchor.UpperLeft;
        var rows = Enumerable.Range(0, 2).Select(i => f.AddRect(column, $"r{i}", 0, 0, 30, 60)).ToArray();
        f.Ui.Refresh();
        Assert.Equal(new UiRect(0, 500, 400, 60), rows[0].Rect);
        Assert.Equal(new UiRect(0, 570, 400, 60), rows[1].Rect);

        // Turned on after the row has been laid out once, so the next refresh has to replace the
        // earlier sizes.
        h.ControlChildWidth = true;
        h.ControlChildHeight = true;
        f.Ui.Refresh();
        // (980 − 10) / 3 each, the full inner height.
        Assert.Equal(10 + 2 * (970f / 3 + 5), cells[2].Rect.X, 3);
        // A third of 970 is not a round number, hence the comparison to three decimals.
        Assert.Equal(970f / 3, cells[2].Rect.Width, 3);
        Assert.Equal(160, cells[2].Rect.Height, 3);
    }
}
