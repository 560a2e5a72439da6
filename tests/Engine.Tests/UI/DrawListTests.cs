/*
 * Checks the draw commands that the UI produces from its canvases, along with text layout and the
 * cost of an unchanged frame. Tests build a small element tree through a fixture, then run a world
 * frame or refresh the UI directly, and read the list afterwards. The list is refilled by that
 * pass, so changes to colours, pointers or scale show up only after another one.
 */
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.UI;

namespace StickyBlob.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Commands_come_back_to_front_with_group_alpha_and_button_tints_applied()
    {
        var f = new UiFixture();
        // The front canvas is created first on purpose, so the expected result must come from the
        // order values and not from creation order.
        var front = f.AddCanvas("front", order: 5);
        var back = f.AddCanvas("back", order: 1);
        var panel = f.AddImage(back, "panel", 0, 0, 500, 500);
        panel.Color = new Color(1, 0, 0, 0.8f);
        panel.CornerRadius = 12;
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var label = f.World.CreateGameObject("label", panel.Transform).AddComponent<Text>();
        label.Value = "LEVEL 1";
        label.FontSize = 40;
        var inner = f.World.CreateGameObject("inner", panel.Transform);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var bar = inner.AddComponent<Image>();
        bar.FillMethod = ImageFillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        var button = f.AddButton(front, "button", 0, 0, 100, 100);
        button.Colors = new ColorBlock(Color.White, new Color(0.5f, 0.5f, 0.5f), Color.White);
        // A fully transparent image produces no command, which is why the list below holds four
        // entries and not five.
        f.AddImage(front, "invisible", 0, 0, 10, 10).Color = Color.Clear;

        // The press is held during the frame, so the button is drawn in the second colour of its
        // block.
        f.Ui.PointerDown(0, new System.Numerics.Vector2(50, 50));
        f.World.Frame(1 / 60.0);

        var list = f.Ui.DrawList;
        Assert.Equal(new Graphic?[] { panel, label, bar, button.TargetGraphic }, list.AsSpan().ToArray().Select(c => c.Source));
        // Group alphas multiply down the tree: the panel gets 0.8 * 0.5 = 0.4, the label 1 * 0.5 =
        // 0.5, and the bar, under two groups, 0.5 * 0.5 = 0.25.
        Assert.Equal(0.4f, list[0].Color.A, 4);
        Assert.Equal(12, list[0].CornerRadius);
        Assert.Equal(UiDrawKind.Text, list[1].Kind);
        Assert.Equal("LEVEL 1", list[1].Text);
        Assert.Equal(0.5f, list[1].Color.A, 4);
        Assert.Equal(0.25f, list[2].Color.A, 4);
        Assert.Equal(ImageFillMethod.Horizontal, list[2].FillMethod);
        Assert.Equal(0.25f, list[2].FillAmount);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), list[3].Color);

        f.Ui.PointerUp(0, new System.Numerics.Vector2(50, 50));
        f.World.Frame(1 / 60.0);
        Assert.Equal(Color.White, f.Ui.DrawList[3].Color);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_shrinks_to_fit_when_asked()
    {
        var m = MonospaceTextMeasurer.Instance;
        var charW = m.MeasureWidth("x", 20);
        // The limit of 11.5 characters admits "hello world" with its 11 and pushes "again" to a
        // second line. The measured width is that of the widest line, not the limit.
        var size = TextLayout.Measure("hello world again", 20, charW * 11.5f, m);
        Assert.Equal(charW * 11, size.X, 3);
        Assert.Equal(2 * m.LineHeight(20), size.Y, 3);

        var f = new UiFixture();
        var canvas = f.AddCanvas();
        var rt = f.AddRect(canvas, "t", 0, 0, 100, 50);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = "a rather long label";
        text.FontSize = 40;
        text.MinFontSize = 4;
        // With wrapping off the label has to stay on one line, so only a smaller font can bring it
        // within the width of 100.
        text.Wrap = false;
        text.Overflow = TextOverflow.Shrink;
        f.Ui.Refresh();
        Assert.True(text.ResolvedFontSize < 40);
        Assert.True(m.MeasureWidth(text.Value, text.ResolvedFontSize) <= 100.01f);
        Assert.Equal(text.ResolvedFontSize, f.Ui.DrawList[0].FontSize);
    }

    [Fact]
    public void A_steady_frame_lays_out_and_draws_without_allocating()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas();
        var row = f.AddRect(canvas, "row", 0, 0, 1000, 200);
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 4;
        for (var i = 0; i < 20; i++)
        {
            var b = f.AddButton(row, $"b{i}", 0, 0, 40, 40);
            f.World.CreateGameObject("t", b.Transform).AddComponent<Text>().Value = "12";
        }
        // These frames let first-time work such as buffer growth happen before the measurement
        // starts.
        for (var i = 0; i < 5; i++)
        {
            f.World.Frame(1 / 60.0);
        }

        // The counter covers this thread only, so tests running in parallel on other threads do
        // not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            f.Ui.Refresh();
            f.Ui.PointerMove(0, new System.Numerics.Vector2(10, 10));
        }
        // The limit is exactly zero, so a single small allocation in one of the 50 passes fails
        // the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Text_and_corners_scale_with_their_object_so_scale_animations_shrink_the_whole_element()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas();
        var window = f.AddImage(canvas, "window", 0, 0, 400, 200);
        window.CornerRadius = 20;
        var label = f.World.CreateGameObject("label", window.Transform).AddComponent<Text>();
        label.GameObject.AddComponent<RectTransform>().StretchFull();
        label.Value = "Start";
        label.FontSize = 40;
        label.Overflow = TextOverflow.Shrink;
        // Halving the scale halves what is drawn, corners from 20 to 10 and text from 40 to 20.
        window.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 0.5f, 1);

        f.Ui.Refresh();

        Assert.Equal(10, f.Ui.DrawList[0].CornerRadius, 4);
        Assert.Equal(20, f.Ui.DrawList[1].FontSize, 4);
        // The resolved size is in the label's own units. The text fits its unscaled 400 by 200
        // area, so the object's scale must not trigger the shrink mode as well, or the text would
        // be reduced twice.
        Assert.Equal(40, label.ResolvedFontSize, 4);
    }
}
