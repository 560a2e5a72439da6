/*
 * Runs the built game with --thumbnails and inspects what it leaves behind. The first test takes
 * the level count from the game's own catalogue, expects exactly that set of numbered files, and
 * samples each picture to reject blank and repeated frames. The second asks for folders that
 * cannot be made and expects a short refusal.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace StickyBlob.App.Tests;

/// <summary>`--thumbnails DIR`: a picture of each catalogue level's start, each run in a window of its own.</summary>
[Collection(WindowCollection.Name)]
public sealed class ThumbnailsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "thumbnails-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The first test leaves creating this folder to the game, so after an early failure it may
        // not exist, and Directory.Delete throws on a missing folder.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [DisplayFact]
    public void Every_catalogue_level_gets_a_picture_of_its_own_start()
    {
        var pictures = Path.Combine(_dir, "pictures");
        var catalogue = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "configs", "game-core.json")));
        var levels = ((JArray)catalogue["LevelsConfig"]!["Levels"]!).Count;

        var run = AppProcess.Run(["--thumbnails", pictures], timeoutMs: 600_000);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        // The zero padding makes ordinal file order equal level order up to 99, which matters
        // because the two lists are compared position by position.
        var expected = Enumerable.Range(1, levels).Select(n => $"level-{n.ToString("00", CultureInfo.InvariantCulture)}.png").ToList();
        Assert.Equal(expected, Directory.GetFiles(pictures).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Holds the sampled colours of each picture as text rounded to two decimals, so tiny
        // rendering differences do not make two equal frames look distinct.
        var looks = new HashSet<string>();
        foreach (var name in expected)
        {
            using var image = PngImage.Load(Path.Combine(pictures, name));
            // A grid of medians over the frame: a blank or one-colour frame gives one value everywhere.
            var grid = new List<StickyBlob.Engine.Mathematics.Color>();
            // Seven rows by five columns give 35 points, from 1/8 to 7/8 of the height and 1/6 to
            // 5/6 of the width, so none lies on the border.
            for (var y = 1; y < 8; y++)
            {
                for (var x = 1; x < 6; x++)
                {
                    grid.Add(image.Median(new Vector2(image.Width * x / 6f, image.Height * y / 8f), 3));
                }
            }
            // Compares the brightest and darkest samples by the sum of their channels. The 0.15
            // limit is therefore an average difference of 0.05 per channel.
            var spread = grid.Max(c => c.R + c.G + c.B) - grid.Min(c => c.R + c.G + c.B);
            Assert.True(spread > 0.15f, $"{name} is nearly one colour (spread {spread:0.000})");
            // Each level has its own sky and layout, so no two pictures are the same frame.
            Assert.True(looks.Add(string.Join(";", grid.Select(c => $"{c.R:0.00},{c.G:0.00},{c.B:0.00}"))), $"{name} shows the same frame as an earlier level");
        }
    }

    // Refused before any window opens, so this needs no display.
    [Theory]
    [InlineData("under-a-file")]
    [InlineData("empty")]
    public void A_folder_that_cannot_be_made_is_said_in_one_line_and_exits_non_zero(string bad)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var folder = bad == "empty" ? string.Empty : Path.Combine(file, "pictures");

        var run = AppProcess.Run(["--thumbnails", folder]);

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--thumbnails", run.Error, StringComparison.Ordinal);
        Assert.Contains(folder, run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Output + run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(file, "pictures")));
    }
}
