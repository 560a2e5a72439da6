/*
 * Checks the path from a sound recipe in JSON to finished samples. SoundRecipeReader turns the
 * text into recipes and logs those it leaves out, SoundSynth renders a recipe to samples at 44100
 * Hz, and SoundLibrary.LoadFromFile yields the clips by name. The tests cover made-up recipes, the
 * repository's own sounds.json and broken input, and also the note names that tracks are written
 * in. NullSoundDevice stands in wherever a device is required.
 */
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// The durations include one that does not give a whole number of samples: 0.333 s times 44100
    /// is about 14685.3, which must round to 14685.
    /// </summary>
    [Theory]
    [InlineData(SoundWave.Sine, 0.1f)]
    [InlineData(SoundWave.Square, 0.05f)]
    [InlineData(SoundWave.Triangle, 0.333f)]
    [InlineData(SoundWave.Saw, 1f)]
    [InlineData(SoundWave.Noise, 0.02f)]
    public void A_sound_lasts_its_duration_at_44100_hz_and_stays_within_full_scale(SoundWave wave, float duration)
    {
        // Two full-volume layers add up past full scale: the mix must be clipped, not wrap.
        var recipe = new SoundRecipe("t", duration, 1f, false, new[]
        {
            new SoundLayer(wave, 200, 2000, 0.001f, 0.01f, 1f),
            new SoundLayer(SoundWave.Square, 300, 300, 0, 0, 1f),
        }, Array.Empty<NoteTrack>());

        var pcm = SoundSynth.Render(recipe);

        Assert.Equal((int)Math.Round(duration * 44100), pcm.Length);
        Assert.All(pcm, s => Assert.InRange(s, -1f, 1f));
        // Rules out a silent buffer, which would pass the length and range checks.
        Assert.Contains(pcm, s => Math.Abs(s) > 0.5f);
        // Rendering must be repeatable, for noise as well, so its random values have to come out
        // the same on each run.
        Assert.Equal(pcm, SoundSynth.Render(recipe));
    }

    [Fact]
    public void The_content_recipes_load_and_the_music_lasts_as_long_as_its_longest_track()
    {
        var path = Path.Combine(RepoRoot(), "content", "sounds", "sounds.json");
        using var log = Log.Capture();

        var library = SoundLibrary.LoadFromFile(path, new NullSoundDevice());

        // Capture began before the load, so an empty log means no recipe in the shipped file was
        // complained about.
        Assert.Empty(log.Entries);
        // Sorted by ordinal so that the order in which the library lists its names does not
        // matter.
        Assert.Equal(new[] { "Click", "DisablePop", "Music", "Pop", "Slice" }, library.Names.OrderBy(n => n, StringComparer.Ordinal));
        var music = library.Get("Music")!;
        Assert.True(music.Loop);
        // 32 steps of 0.2 s make 6.4 s, or 282240 samples. A change to the longest track's notes
        // or step in sounds.json has to be matched here.
        Assert.Equal(32 * 0.2f * 44100, music.Samples.Length, 0);
        Assert.All(library.Names, n => Assert.All(library.Get(n)!.Samples, s => Assert.InRange(s, -1f, 1f)));
        Assert.InRange(library.Get("Pop")!.Duration, 0.05f, 0.2f);
    }

    [Fact]
    public void A_bad_recipe_is_logged_with_its_json_path_and_left_out()
    {
        // Each entry after the first has its own fault: a misspelled wave, no duration, a note
        // that does not exist, and a name already taken. The misspelling is needed by the test.
        const string json = """
        { "sounds": [
          { "name": "Good", "duration": 0.1, "layers": [ { "wave": "sine", "startFrequency": 440 } ] },
          { "name": "Typo", "duration": 0.1, "layers": [ { "wave": "sqaure", "startFrequency": 440 } ] },
          { "name": "NoLength", "layers": [ { "wave": "sine", "startFrequency": 440 } ] },
          { "name": "Tune", "tracks": [ { "wave": "sine", "step": 0.1, "notes": "C4 H4" } ] },
          { "name": "Good", "duration": 0.2, "layers": [ { "wave": "saw", "startFrequency": 440 } ] }
        ] }
        """;
        using var log = Log.Capture();

        var recipes = SoundRecipeReader.Read(json, "sounds.json");

        Assert.Equal(new[] { "Good" }, recipes.Select(r => r.Name));
        // Of the two entries named "Good" the first is kept, with 0.1 s rather than the later 0.2
        // s.
        Assert.Equal(0.1f, recipes[0].Duration);
        Assert.True(log.Contains("sounds.json: sounds[1].layers[0].wave: must be sine, square, triangle, saw or noise, not \"sqaure\"", LogLevel.Error));
        Assert.True(log.Contains("sounds[2].duration: is missing", LogLevel.Error));
        Assert.True(log.Contains("sounds[3].tracks[0].notes: \"H4\" is not a note name", LogLevel.Error));
        Assert.True(log.Contains("\"Good\" is defined twice", LogLevel.Error));

        // Text that is not JSON gives an empty list, and a file that cannot be read gives an empty
        // library; both are logged instead of thrown.
        Assert.Empty(SoundRecipeReader.Read("{ nope", "x.json"));
        Assert.True(log.Contains("x.json: not valid JSON"));
        Assert.Equal(0, SoundLibrary.LoadFromFile("/no/such/sounds.json", new NullSoundDevice()).Count);
        Assert.True(log.Contains("cannot be read", LogLevel.Error));
    }

    /// <summary>
    /// Equal temperament counts semitones from A4 at 440 Hz. C4 lies nine below, so it is 440 *
    /// 2^(-9/12), about 261.63; Bb2 lies 23 below, about 116.54. A dash parses successfully and
    /// gives 0 Hz.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Bb2", 116.54f)]
    [InlineData("-", 0f)]
    public void Note_names_give_equal_tempered_frequencies(string name, float hz)
    {
        Assert.True(NoteNames.TryParse(name, out var f));
        // Compared to one decimal place, since the expected values are themselves rounded.
        Assert.Equal(hz, f, 1);
    }

    /// <summary>
    /// Walks up from the test's output directory to the nearest folder that holds StickyBlob.slnx,
    /// so content files are found whatever the working directory is. Parent is null at the top of
    /// the file system, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "StickyBlob.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }
}
