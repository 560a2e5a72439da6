/*
 * Checks what the window shows at its start and the font handed to it. The first test runs the app
 * for one frame through AppProcess and compares points of its screenshot with
 * Program.SplashBackdrop. The second opens a RaylibHost directly and measures the same text with
 * the font prepared beforehand and with one loaded inside the open window. Each test names its
 * temporary files with a fresh GUID and deletes them in a finally block, so a failed assertion
 * leaves none behind.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Hosting;
using StickyBlob.Engine.Raylib;

namespace StickyBlob.App.Tests;

/// <summary>What a window shows first, and the font made on a worker while it opens.</summary>
[Collection(WindowCollection.Name)]
public sealed class FirstFrameWindowTests
{
    [DisplayFact]
    public void The_backdrop_drawn_before_set_up_is_what_the_games_own_first_frame_shows()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"stickyblob-first-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"stickyblob-first-data-{Guid.NewGuid():N}");
        try
        {
            var result = AppProcess.Run(["--frames", "1", "--screenshot", shot, "--data-dir", data]);
            // Checked before the picture is opened, so a failed start reports the app's own error
            // text instead of a missing screenshot.
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
            using var image = PngImage.Load(shot);
            var backdrop = Program.SplashBackdrop;
            // The points are laid out for a 1080 x 1920 picture: two opposite corners and two near
            // the middle. Median clamps coordinates, so a smaller picture would be sampled at its
            // edge rather than throw.
            foreach (var at in new[] { new Vector2(20, 20), new Vector2(540, 960), new Vector2(540, 1100), new Vector2(1060, 1900) })
            {
                var seen = image.Median(at, 4);
                // The three channel differences are summed, so 0.02 allows about 5 of 255 steps in
                // total, enough for rounding to bytes.
                Assert.True(MathF.Abs(seen.R - backdrop.R) + MathF.Abs(seen.G - backdrop.G) + MathF.Abs(seen.B - backdrop.B) < 0.02f,
                    $"the first frame at {at} is {seen}, the backdrop {backdrop}");
            }
        }
        finally
        {
            File.Delete(shot);
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [DisplayTheory]
    [InlineData(null)]
    [InlineData("not a font")]
    [InlineData("cut")]
    public void A_font_made_on_a_worker_measures_as_the_one_loaded_in_the_window(string? damaged)
    {
        string? file = null;
        if (damaged is not null)
        {
            file = Path.Combine(Path.GetTempPath(), $"stickyblob-damaged-{Guid.NewGuid():N}.ttf");
            if (damaged == "cut")
            {
                // A real font file cut off after its table directory.
                var whole = File.ReadAllBytes(FontLocator.Find()!);
                // The range needs a font of at least 1024 bytes; a shorter one would throw here.
                File.WriteAllBytes(file, whole[..1024]);
            }
            else
            {
                File.WriteAllText(file, damaged);
            }
        }
        try
        {
            using var prepared = RaylibFont.Prepare(file);
            var order = new List<string>();
            float preparedWidth = 0, plainWidth = 0;
            string? preparedSource = null, plainSource = null;
            RaylibHost? host = null;
            // The callback below uses host, so the variable is declared first; the callback runs
            // only inside Run, when the assignment is done.
            host = new RaylibHost(new RaylibHostOptions
            {
                TargetFps = 0,
                PauseWhenInactive = false,
                Font = prepared,
                Backdrop = Program.SplashBackdrop,
                BackdropDrawn = () => order.Add("backdrop"),
                AfterWindowOpened = () =>
                {
                    order.Add("opened");
                    preparedWidth = host!.Font!.MeasureWidth("Sticky Blob, level 12: 3 ★", 64f);
                    preparedSource = host.Font.Source;
                    // This font lives only until the callback returns, so its width and source are
                    // copied out for the assertions after the run.
                    using var plain = RaylibFont.Load(file);
                    plainWidth = plain.MeasureWidth("Sticky Blob, level 12: 3 ★", 64f);
                    plainSource = plain.Source;
                    return true;
                },
            });
            Assert.Equal(0, host.Run(new World(), new HostOptions { MaxFrames = 2 }));

            Assert.Equal(["backdrop", "opened"], order);
            Assert.Equal(plainSource, preparedSource);
            Assert.Equal(plainWidth, preparedWidth, 3);
            // Two fonts that both measured nothing would pass the comparison above.
            Assert.True(preparedWidth > 0f);
            if (damaged is not null)
            {
                Assert.Equal("built-in", preparedSource);
            }
        }
        finally
        {
            if (file is not null)
            {
                File.Delete(file);
            }
        }
    }
}
