using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.UI;

namespace StickyBlob.Bench;

/// <summary>
/// A full UI frame (layout, layout groups, canvas groups, draw list, hit targets) over 20 panels of
/// a row of 10 labelled buttons each (about 640 objects), against a bare walk of the same tree that
/// only places each rectangle by its anchors. Each measured frame changes one label, as a counter in play does, so
/// the layout kept from the last frame is reused only where it honestly stands; a frame where nothing changed is
/// reported beside it.
/// </summary>
public sealed class UiLayoutBenchmark : IBenchmark
{
    public string Name => "ui-layout";

    public string Baseline => "a bare walk of the same tree placing each rectangle by its anchors (ours: one label changes per frame)";

    public BenchResult Run(IList<string> notes)
    {
        var world = new World();
        var ui = UiSystem.Install(world);
        var canvas = world.CreateGameObject("canvas").AddComponent<Canvas>();
        Text? counter = null;
        for (var p = 0; p < 20; p++)
        {
            var panel = world.CreateGameObject($"panel{p}", canvas.Transform).AddComponent<RectTransform>();
            panel.AnchorMin = new Vector2(0, p / 20f);
            panel.AnchorMax = new Vector2(1, (p + 1) / 20f);
            panel.SizeDelta = Vector2.Zero;
            panel.GameObject.AddComponent<Image>().CornerRadius = 8;
            panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            var row = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 4;
            row.ControlChildWidth = true;
            row.ControlChildHeight = true;
            for (var c = 0; c < 10; c++)
            {
                var cell = world.CreateGameObject($"cell{c}", panel.Transform);
                cell.AddComponent<RectTransform>();
                var image = cell.AddComponent<Image>();
                cell.AddComponent<Button>().TargetGraphic = image;
                var label = world.CreateGameObject("label", cell.Transform);
                label.AddComponent<RectTransform>().StretchFull();
                var text = label.AddComponent<Text>();
                text.Value = "12";
                if (p == 10 && c == 5)
                {
                    counter = text;
                }
            }
        }
        ui.Refresh();
        var tick = false;
        void Frame()
        {
            tick = !tick;
            counter!.Value = tick ? "13" : "12";
            ui.Refresh();
        }
        var ours = Measure.SecondsPerCall(Frame, 500);
        var unchanged = Measure.SecondsPerCall(ui.Refresh, 500);
        notes.Add($"ui-layout: bytes per frame={Measure.BytesPerCall(Frame, 500):0.#}, draw commands={ui.DrawList.Count}; a frame with nothing changed {unchanged * 1e6:0.##} us");

        var baseline = Measure.SecondsPerCall(() => Walk(canvas.Transform, Vector2.Zero, new Vector2(1080, 1920)), 500);
        return new BenchResult(ours, baseline, "s/frame");
    }

    private static void Walk(Transform t, Vector2 min, Vector2 max)
    {
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var rt = children[i].GameObject.GetComponent<RectTransform>();
            if (rt is null)
            {
                continue;
            }
            rt.ComputeLocal(min, max, out var cmin, out var cmax);
            Walk(children[i], cmin, cmax);
        }
    }
}
