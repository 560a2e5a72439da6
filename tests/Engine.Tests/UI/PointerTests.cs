/*
 * Tests how pointer input finds its target and what the target then does. The tests build
 * rectangles at known pixels with UiFixture, then call the UI system's pointer methods directly,
 * with no frames in between. They cover which element is hit, when a press becomes a click, and
 * how a drag turns into a slider value. The last test covers UiEvent on its own, because handlers
 * may raise the event they are handling.
 */
using System.Numerics;
using StickyBlob.Engine.UI;

namespace StickyBlob.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void The_topmost_target_wins_by_canvas_order_then_hierarchy_and_groups_that_do_not_block_let_pointers_through()
    {
        var f = new UiFixture();
        var top = f.AddCanvas("top", order: 10);
        var bottom = f.AddCanvas("bottom", order: 0);
        var under = f.AddButton(bottom, "under", 0, 0, 500, 500);
        var over = f.AddButton(bottom, "over", 100, 100, 100, 100);
        var popup = f.AddImage(top, "popup", 300, 300, 100, 100);
        // This point lies in both buttons, and the next one, (350, 350), in the large button and
        // the popup, so each has one overlap to settle.
        var p = new Vector2(150, 150);
        var q = new Vector2(350, 350);

        // The two buttons are siblings on one canvas; the one added later is on top.
        Assert.Same(over, f.Ui.SelectableAt(p));
        Assert.Same(popup, f.Ui.Raycast(q));
        // The popup is a plain image: it catches the pointer but offers nothing to interact with,
        // and it hides the button below.
        Assert.False(f.Ui.IsPointerOverInteractive(q.X, q.Y));

        // The popup's group stops blocking: the pointer reaches the button under it.
        popup.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.True(f.Ui.IsPointerOverInteractive(q.X, q.Y));
        Assert.Same(under, f.Ui.SelectableAt(q));

        // A non-interactable group still blocks, but what it holds is not interactive.
        var group = over.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Assert.False(f.Ui.IsPointerOverInteractive(p.X, p.Y));
        Assert.Same(over, f.Ui.SelectableAt(p));
        // True means that the UI took the pointer, even though the button did not become pressed.
        Assert.True(f.Ui.PointerDown(0, p));
        Assert.False(over.IsPressed);

        // A label on the button does not catch pointers; empty space is not UI.
        f.World.CreateGameObject("label", under.Transform).AddComponent<Text>().Value = "Go";
        Assert.True(f.Ui.IsPointerOverInteractive(20, 20));
        Assert.False(f.Ui.IsPointerOverInteractive(900, 1500));
        Assert.False(f.Ui.IsPointerOverUi(new Vector2(900, 1500)));
    }

    [Fact]
    public void A_click_needs_the_pointer_to_come_up_over_the_same_button_it_went_down_on()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas();
        var a = f.AddButton(canvas, "a", 0, 0, 100, 100);
        var b = f.AddButton(canvas, "b", 200, 0, 100, 100);
        var log = new List<string>();
        a.OnPointerDown.AddListener(() => log.Add("a down"));
        a.OnClick.AddListener(() => log.Add("a click"));
        b.OnClick.AddListener(() => log.Add("b click"));

        // Pressed on the first button and released at x 250, inside the second, which spans 200 to
        // 300. Neither gets a click.
        f.Ui.PointerDown(0, new Vector2(50, 50));
        f.Ui.PointerUp(0, new Vector2(250, 50));
        Assert.Equal(new[] { "a down" }, log);

        log.Clear();
        f.Ui.PointerDown(0, new Vector2(50, 50));
        Assert.True(a.IsPressed);
        // Leaving for the other button and coming back before release still counts, because the
        // press stays with the button it began on.
        f.Ui.PointerMove(0, new Vector2(250, 50));
        f.Ui.PointerMove(0, new Vector2(60, 60));
        f.Ui.PointerUp(0, new Vector2(60, 60));
        Assert.Equal(new[] { "a down", "a click" }, log);
        Assert.False(a.IsPressed);

        // A disabled button neither reacts nor lets the pointer through.
        log.Clear();
        a.Interactable = false;
        Assert.True(f.Ui.PointerDown(0, new Vector2(50, 50)));
        f.Ui.PointerUp(0, new Vector2(50, 50));
        // The log is empty, so the disabled button did not raise its pointer-down event either.
        Assert.Empty(log);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer_within_its_track()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas();
        var sliderRt = f.AddRect(canvas, "slider", 100, 100, 400, 40);
        var slider = sliderRt.GameObject.AddComponent<Slider>();
        // Gives the pointer something to hit along the whole track, however wide the fill is at
        // that moment.
        sliderRt.GameObject.AddComponent<Image>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var area = f.World.CreateGameObject("area", sliderRt.Transform).AddComponent<RectTransform>();
        area.StretchFull();
        var fill = f.World.CreateGameObject("fill", area.Transform).AddComponent<RectTransform>();
        fill.StretchFull();
        fill.GameObject.AddComponent<Image>();
        slider.FillRect = fill;
        var values = new List<float>();
        // Added after the range is set, so the list holds only what the drag causes.
        slider.OnValueChanged.AddListener(values.Add);

        // The track runs from x 100 to 500, so x 200 is a quarter of the way: 0.25 × 10 = 2.5.
        f.Ui.PointerDown(3, new Vector2(200, 120));
        Assert.Equal(2.5f, slider.Value, 4);
        // Only x counts once the drag has begun: y 500 is far below the track, and (400 - 100) /
        // 400 × 10 gives 7.5.
        f.Ui.PointerMove(3, new Vector2(400, 500));
        Assert.Equal(7.5f, slider.Value, 4);
        // Past the right end the value stops at the maximum.
        f.Ui.PointerMove(3, new Vector2(2000, 120));
        Assert.Equal(10f, slider.Value);
        f.Ui.PointerUp(3, new Vector2(2000, 120));
        // The pointer is up, so this move is ignored; during a drag x 100 would have set 0.
        f.Ui.PointerMove(3, new Vector2(100, 120));
        Assert.Equal(10f, slider.Value);
        // Three entries for four pointer calls up to the release: letting go at the same place
        // reports no further change.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, values);

        // Set from code this time: 5 of 10 is half of the 400 wide track, so the fill becomes 200
        // wide once refreshed.
        slider.Value = 5;
        f.Ui.Refresh();
        Assert.Equal(new UiRect(100, 100, 200, 40), fill.Rect);
    }

    [Fact]
    public void A_handler_may_raise_its_own_event_again_and_every_handler_still_runs_once_per_call()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        var depth = 0;
        e.AddListener(() =>
        {
            calls.Add("first");
            // Only the very first call raises the event again, which stops the recursion. The
            // inner call runs both handlers before the outer one reaches its second, hence the
            // order first, first, second, second.
            if (depth++ == 0)
            {
                e.Invoke();
            }
        });
        e.AddListener(() => calls.Add("second"));

        e.Invoke();

        Assert.Equal(new[] { "first", "first", "second", "second" }, calls);
    }
}
