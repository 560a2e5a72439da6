using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Raylib;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.UI;
using StickyBlob.Game.Showcase;

namespace StickyBlob.App.Tests;

/// <summary>Runs alone: a software-rendered window takes every core and would slow the timed boots of other runs.</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData(null, null, false)]
    [InlineData("", " ", false)]
    public void A_window_needs_an_x_or_wayland_display(string? display, string? wayland, bool expected)
    {
        string? Env(string name) => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        };
        Assert.Equal(expected || !OperatingSystem.IsLinux(), DisplayCheck.HasDisplay(Env));
    }

    [Theory]
    [InlineData(null)]
    // A display that is named but refuses every connection (an X server gone, or resetting for longer than the wait):
    // the window library would crash the process on it, so the run must stop before opening the window.
    [InlineData(":987")]
    public void Without_a_display_the_window_run_says_so_and_exits_with_2(string? display)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var result = AppProcess.Run(new[] { "--scene", "showcase", "--frames", "5" }, env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
            if (display is not null)
            {
                env["DISPLAY"] = display;
            }
        });
        Assert.True(result.ExitCode == DisplayCheck.NoDisplayExitCode, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains(DisplayCheck.NoDisplayMessage, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_is_refused_by_name()
    {
        var result = AppProcess.Run(new[] { "--headless", "--scene", "nowhere", "--frames", "1" });
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("Scene 'nowhere' not found", result.Error, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_replay_in_the_window_ends_its_level_the_same_way_at_the_same_game_time_as_headless()
    {
        // The push recording ends its run at a physics contact (near frame 300, reported two seconds later), so any
        // drift in frame timing or in the frame its touches land on shows in the time of the failure.
        var dir = Path.Combine(Path.GetTempPath(), $"stickyblob-window-replay-{Guid.NewGuid():N}");
        try
        {
            string[] Run(bool window)
            {
                var name = window ? "window" : "headless";
                var events = Path.Combine(dir, name + ".jsonl");
                var args = new List<string>
                {
                    "--level", "4", "--frames", "450", "--replay", Path.Combine(AppContext.BaseDirectory, "Replays", "l4-push.jsonl"),
                    "--events", events, "--data-dir", Path.Combine(dir, name),
                };
                if (!window)
                {
                    args.Insert(0, "--headless");
                }
                var result = AppProcess.Run(args);
                Assert.True(result.ExitCode == 0, $"{name} exit {result.ExitCode}: {result.Error}");
                return File.ReadAllLines(events)
                    .Select(l => Newtonsoft.Json.Linq.JObject.Parse(l))
                    .Select(o => FormattableString.Invariant($"{o["name"]} {(double)o["time"]!:0.000}"))
                    .ToArray();
            }

            var headless = Run(window: false);
            Assert.Contains(headless, e => e.StartsWith("game_fail_level ", StringComparison.Ordinal));
            Assert.Equal(headless, Run(window: true));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [DisplayFact]
    public void The_showcase_frame_shows_sky_fog_and_the_button()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"stickyblob-window-{Guid.NewGuid():N}.png");
        try
        {
            var result = AppProcess.Run(new[] { "--scene", "showcase", "--frames", "60", "--screenshot", shot }, env => env["LP_NUM_THREADS"] = "2");
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
            using var image = PngImage.Load(shot);
            Assert.Equal(1080, image.Width);
            Assert.Equal(1920, image.Height);

            var layout = Layout.Of();

            // The sky is a gradient: blue overhead, warm near the horizon.
            var top = image.Median(layout.SkyTop, 20);
            var low = image.Median(layout.SkyLow, 12);
            Assert.True(top.B - top.R > 0.15f, $"sky top {top} is not blue");
            Assert.True(low.R - low.B > 0.0f, $"sky near the horizon {low} is not warm");

            // The same coral, near and far: the far one has all but melted into the fog.
            var near = image.Median(layout.NearSphere, 20);
            var far = image.Median(layout.FarTower, 20);
            var fog = ShowcaseScene.FogColor;
            Assert.True(Distance(far, fog) < Distance(near, fog) * 0.5f, $"far {far} should be closer to fog {fog} than near {near}");

            // The button's own colour beside its label.
            var button = image.Median(layout.ButtonSide, 10);
            Assert.True(Distance(button, ShowcaseScene.ButtonColor) < 0.08f, $"button pixel {button} is not {ShowcaseScene.ButtonColor}");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>Where things are on the 1080 × 1920 canvas, from the same scene built without a window.</summary>
    private sealed record Layout(Vector2 SkyTop, Vector2 SkyLow, Vector2 NearSphere, Vector2 FarTower, Vector2 ButtonSide)
    {
        public static Layout Of()
        {
            var world = new World();
            ShowcaseScene.Build(world);
            world.Frame(1.0 / 60.0);
            var camera = Camera.Main(world)!;
            camera.Aspect = 1080f / 1920f;
            Vector2 Pixel(Vector3 p)
            {
                var v = camera.WorldToViewportPoint(p);
                return new Vector2(v.X * 1080f, (1f - v.Y) * 1920f);
            }
            Vector3 At(string name) => world.Objects.First(o => o.Name == name).Transform.Position;
            var horizon = Pixel(camera.Transform.Position + new Vector3(0f, 0f, 190f));
            var button = world.Objects.First(o => o.Name == "PlayButton").GetComponent<RectTransform>()!.Rect;
            return new Layout(
                new Vector2(800f, 260f),
                new Vector2(870f, horizon.Y - 30f),
                Pixel(At("NearSphere")),
                Pixel(At("FarTower")),
                new Vector2(button.X + button.Width * 0.1f, button.Y + button.Height * 0.5f));
        }
    }
}
