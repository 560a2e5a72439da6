using System.Diagnostics;
using System.Globalization;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Logging;

namespace StickyBlob.App;

/// <summary>
/// `--thumbnails DIR`: a picture of every level's start, for review. Each level is shown by a run of this program of
/// its own (window, that level, a few frames after it starts playing, its last frame saved as level-NN.png), so every
/// picture is what a player sees when the level starts.
/// </summary>
public static class Thumbnails
{
    /// <summary>Frames played after the level starts, so the camera has settled on the blob.</summary>
    public const int Frames = 20;

    private const string CATALOGUE = "GameCoreConfig";

    public static int Run(string directory)
    {
        if (string.IsNullOrWhiteSpace(directory))
        {
            Log.Error("--thumbnails needs a folder to save the pictures in");
            return 1;
        }
        var count = LevelCount();
        if (count == 0)
        {
            Log.Error("--thumbnails: the content has no level");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"--thumbnails: the folder '{directory}' cannot be made: {e.Message}");
            return 1;
        }
        var scratch = Path.Combine(Path.GetTempPath(), "stickyblob-thumbnails-" + Guid.NewGuid().ToString("N"));
        var failed = 0;
        try
        {
            for (var level = 1; level <= count; level++)
            {
                var picture = Path.GetFullPath(Path.Combine(directory, $"level-{level.ToString("00", CultureInfo.InvariantCulture)}.png"));
                var start = Self();
                // Recording makes the run lockstep: it starts up, then plays the level from its first frame.
                start.ArgumentList.Add("--level");
                start.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture));
                start.ArgumentList.Add("--frames");
                start.ArgumentList.Add(Frames.ToString(CultureInfo.InvariantCulture));
                start.ArgumentList.Add("--screenshot");
                start.ArgumentList.Add(picture);
                start.ArgumentList.Add("--record");
                start.ArgumentList.Add(Path.Combine(scratch, $"level-{level}.jsonl"));
                start.ArgumentList.Add("--data-dir");
                start.ArgumentList.Add(Path.Combine(scratch, $"data-{level}"));
                Directory.CreateDirectory(scratch);
                using var process = Process.Start(start);
                if (process is null)
                {
                    Log.Error($"--thumbnails: level {level}: the program could not be started");
                    failed++;
                    continue;
                }
                process.WaitForExit();
                if (process.ExitCode != 0 || !File.Exists(picture))
                {
                    Log.Error($"--thumbnails: level {level}: no picture (exit {process.ExitCode})");
                    failed++;
                    continue;
                }
                Log.Info($"--thumbnails: level {level} -> {picture}");
            }
        }
        finally
        {
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
        return failed == 0 ? 0 : 1;
    }

    // The levels of the catalogue (a level of several sub-levels is pictured at its first); 0 when it cannot be read.
    private static int LevelCount()
    {
        var manifest = AssetManifest.Load(ContentTypes.ContentRoot, new List<ContentError>());
        if (manifest.Find(CATALOGUE) is not { } location)
        {
            return 0;
        }
        try
        {
            var catalogue = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(ContentTypes.ContentRoot, location.File)));
            return (catalogue["LevelsConfig"]?["Levels"] as Newtonsoft.Json.Linq.JArray)?.Count ?? 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            Log.Error($"--thumbnails: the level catalogue '{location.File}' could not be read: {e.Message}");
            return 0;
        }
    }

    // The running program again: the app host, or `dotnet StickyBlob.dll` when it was started that way.
    private static ProcessStartInfo Self()
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        if (string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(Thumbnails).Assembly.Location);
        }
        return start;
    }
}
