using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.UI;

namespace StickyBlob.Bench;

/// <summary>
/// A full UI frame (layout, layout groups, canvas groups, draw list, hit targets) over 20 panels of
/// a row of 10 labelled buttons each (about 640 objects), against a bare walk of the same tree that
/// only places each rectangle by its anchors.
/// </summary>
public sealed class UiLayoutBenchmark : IBenchmark
{
    public string Name => "ui-layout";

    public string Baseline => "a bare walk of the same tree placing each rectangle by its anchors";

    public BenchResult Run(IList<string> notes)
    {
        var world = new World();
        var ui = UiSystem.Install(world);
        var canvas = world.CreateGameObject("canvas").AddComponent<Canvas>();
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
                label.AddComponent<Text>().Value = "12";
            }
        }
        ui.Refresh();
        var ours = Measure.SecondsPerCall(ui.Refresh, 500);
        notes.Add($"ui-layout: bytes per frame={Measure.BytesPerCall(ui.Refresh, 500):0.#}, draw commands={ui.DrawList.Count}");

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
