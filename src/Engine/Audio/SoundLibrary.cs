using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Audio;

/// <summary>The sounds known by name, rendered and handed to the device when they are added.</summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _clips.Keys;

    public int Count => _clips.Count;

    public bool Contains(string name) => _clips.ContainsKey(name);

    public SoundClip? Get(string name) => _clips.GetValueOrDefault(name);

    /// <summary>Adds a clip and loads it into the device; false (and logged) when the device refuses it.</summary>
    public bool Add(SoundClip clip, ISoundDevice device)
    {
        if (!device.Load(clip.Name, clip.Samples, clip.SampleRate))
        {
            Log.Warning($"Sound device refused sound \"{clip.Name}\"");
            return false;
        }
        _clips[clip.Name] = clip;
        return true;
    }

    /// <summary>Renders each recipe and adds it; returns how many were added.</summary>
    public int AddRecipes(IEnumerable<SoundRecipe> recipes, ISoundDevice device)
    {
        var added = 0;
        foreach (var r in recipes)
        {
            if (Add(new SoundClip(r.Name, SoundSynth.Render(r), SoundSynth.SampleRate, r.Loop), device))
            {
                added++;
            }
        }
        return added;
    }

    /// <summary>Loads a recipe file (see <see cref="SoundRecipeReader"/>); a missing or bad file gives an empty library and a log line.</summary>
    public static SoundLibrary LoadFromFile(string path, ISoundDevice device)
    {
        var library = new SoundLibrary();
        library.LoadFile(path, device);
        return library;
    }

    /// <summary>Adds the sounds of a recipe file; returns how many were added.</summary>
    public int LoadFile(string path, ISoundDevice device)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Sound recipes '{path}' cannot be read: {e.Message}");
            return 0;
        }
        return AddRecipes(SoundRecipeReader.Read(json, path), device);
    }
}
