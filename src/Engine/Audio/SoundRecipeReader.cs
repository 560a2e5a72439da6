/*
 * Turns JSON text into a list of checked recipes, ready for rendering. Read parses the text and
 * hands each entry of "sounds" to TryReadSound, which builds it from tracks or layers; those
 * readers rely on TryWave and TryNumber for single fields. A helper that fails returns false with
 * a message that starts with the JSON path, its callers pass that up unchanged, and Read logs it
 * and goes on with the next sound. No state is kept between calls, and output values count only
 * when the result is true.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Audio;

/// <summary>
/// Reads sound recipes from JSON:
/// <code>
/// { "sounds": [
///   { "name": "Pop", "duration": 0.1, "volume": 0.8,
///     "layers": [ { "wave": "sine", "startFrequency": 400, "endFrequency": 900,
///                   "attack": 0.003, "decay": 0.08, "volume": 1 } ] },
///   { "name": "Music", "volume": 0.5, "loop": true,
///     "tracks": [ { "wave": "triangle", "step": 0.2, "attack": 0.01, "decay": 0.15,
///                   "volume": 0.6, "notes": "C4 E4 G4 - C5" } ] } ] }
/// </code>
/// Waves: sine, square, triangle, saw, noise. <c>endFrequency</c> defaults to <c>startFrequency</c>,
/// attack and decay to 0, volumes to 1; a sound has up to four layers, or note tracks ("-" rests).
/// A bad sound is logged with the file, its JSON path and the fault, and left out.
/// </summary>
public static class SoundRecipeReader
{
    public const int MaxLayers = 4;
    /// <summary>
    /// Caps a layered sound's duration and the attack and decay of a layer; sounds made of tracks
    /// answer to MaxMusicSeconds instead.
    /// </summary>
    public const float MaxSoundSeconds = 10f;
    public const float MaxMusicSeconds = 120f;

    /// <summary>
    /// Text that does not parse, or has no "sounds" array, gives an empty list and a log line
    /// instead of an exception.
    /// </summary>
    public static List<SoundRecipe> Read(string json, string sourceName)
    {
        var result = new List<SoundRecipe>();
        JToken root;
        try
        {
            root = JToken.Parse(json);
        }
        catch (JsonException e)
        {
            Log.Error($"{sourceName}: not valid JSON ({e.Message}); no sounds loaded");
            return result;
        }
        if (root is not JObject obj || obj["sounds"] is not JArray sounds)
        {
            Log.Error($"{sourceName}: $.sounds must be a list; no sounds loaded");
            return result;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in sounds)
        {
            if (!TryReadSound(item, out var recipe, out var error))
            {
                Log.Error($"{sourceName}: {error}; sound skipped");
                continue;
            }
            // Names are compared by exact case, so "Pop" and "pop" are two sounds. A name is taken
            // only once its sound has been read without fault, so a broken first entry does not
            // block a good later one.
            if (!names.Add(recipe.Name))
            {
                Log.Error($"{sourceName}: {item.Path}.name: \"{recipe.Name}\" is defined twice; the later one is skipped");
                continue;
            }
            result.Add(recipe);
        }
        return result;
    }

    private static bool TryReadSound(JToken item, out SoundRecipe recipe, out string error)
    {
        recipe = null!;
        if (item is not JObject o)
        {
            error = $"{item.Path}: must be an object";
            return false;
        }
        if (o["name"] is not JValue { Type: JTokenType.String } nameToken || string.IsNullOrWhiteSpace((string?)nameToken))
        {
            error = $"{item.Path}.name: must be a non-empty text";
            return false;
        }
        var name = (string)nameToken!;
        if (!TryNumber(o, "volume", 1f, 0f, 1f, out var volume, out error))
        {
            return false;
        }
        // Only a JSON true turns looping on; a missing value or the text "true" gives false
        // without an error.
        var loop = o["loop"] is JValue { Type: JTokenType.Boolean } b && (bool)b;
        var layers = new List<SoundLayer>();
        var tracks = new List<NoteTrack>();
        var duration = 0f;
        // A "tracks" list takes precedence: "duration" and "layers" are then not read, and
        // duration stays 0 because SoundRecipe.Length uses the longest track.
        if (o["tracks"] is JArray trackArray)
        {
            foreach (var t in trackArray)
            {
                if (!TryReadTrack(t, out var track, out error))
                {
                    return false;
                }
                tracks.Add(track);
            }
            // Max throws on an empty sequence, so this check has to come before it.
            if (tracks.Count == 0)
            {
                error = $"{o.Path}.tracks: has no tracks";
                return false;
            }
            var length = tracks.Max(x => x.Duration);
            // The length is 0 when every track has an empty note text. With a step of 0.5 s, 240
            // notes last 120 s and pass, while 241 last 120.5 s and fail.
            if (length <= 0 || length > MaxMusicSeconds)
            {
                error = $"{o.Path}.tracks: lasts {length} s, must be above 0 and at most {MaxMusicSeconds}";
                return false;
            }
        }
        else
        {
            if (!TryNumber(o, "duration", null, 0.001f, MaxSoundSeconds, out duration, out error))
            {
                return false;
            }
            if (o["layers"] is not JArray layerArray || layerArray.Count == 0 || layerArray.Count > MaxLayers)
            {
                error = $"{o.Path}.layers: must be a list of 1 to {MaxLayers} layers (or give tracks)";
                return false;
            }
            foreach (var l in layerArray)
            {
                if (!TryReadLayer(l, out var layer, out error))
                {
                    return false;
                }
                layers.Add(layer);
            }
        }
        recipe = new SoundRecipe(name, duration, volume, loop, layers, tracks);
        error = string.Empty;
        return true;
    }

    private static bool TryReadLayer(JToken token, out SoundLayer layer, out string error)
    {
        layer = null!;
        if (token is not JObject o)
        {
            error = $"{token.Path}: must be an object";
            return false;
        }
        if (!TryWave(o, out var wave, out error))
        {
            return false;
        }
        // Noise may go without a pitch, and at 0 Hz SoundSynth draws a new value for every sample;
        // the other waves need at least 1 Hz.
        var needsPitch = wave != SoundWave.Noise;
        // startFrequency has to be read first, as it is the fallback for endFrequency: 400 alone
        // gives a steady 400 Hz. The chain stops at the first bad field, so error describes that
        // one.
        if (!TryNumber(o, "startFrequency", needsPitch ? null : 0f, needsPitch ? 1f : 0f, 20000f, out var start, out error)
            || !TryNumber(o, "endFrequency", start, needsPitch ? 1f : 0f, 20000f, out var end, out error)
            || !TryNumber(o, "attack", 0f, 0f, MaxSoundSeconds, out var attack, out error)
            || !TryNumber(o, "decay", 0f, 0f, MaxSoundSeconds, out var decay, out error)
            || !TryNumber(o, "volume", 1f, 0f, 1f, out var volume, out error))
        {
            return false;
        }
        layer = new SoundLayer(wave, start, end, attack, decay, volume);
        return true;
    }

    private static bool TryReadTrack(JToken token, out NoteTrack track, out string error)
    {
        track = null!;
        if (token is not JObject o)
        {
            error = $"{token.Path}: must be an object";
            return false;
        }
        if (!TryWave(o, out var wave, out error)
            || !TryNumber(o, "step", null, 0.01f, 10f, out var step, out error)
            || !TryNumber(o, "attack", 0f, 0f, 10f, out var attack, out error)
            || !TryNumber(o, "decay", 0f, 0f, 10f, out var decay, out error)
            || !TryNumber(o, "volume", 1f, 0f, 1f, out var volume, out error))
        {
            return false;
        }
        if (o["notes"] is not JValue { Type: JTokenType.String } notesToken)
        {
            error = $"{o.Path}.notes: must be a text of note names such as \"C4 E4 G4\"";
            return false;
        }
        var notes = new List<float>();
        // Only the space character separates notes, and runs of spaces count as one; a tab or line
        // break stays in the part and makes it fail as a note name. An empty text gives a track of
        // no notes, which TryReadSound accepts only beside a longer one.
        foreach (var part in ((string)notesToken!).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!NoteNames.TryParse(part, out var f))
            {
                error = $"{o.Path}.notes: \"{part}\" is not a note name";
                return false;
            }
            notes.Add(f);
        }
        track = new NoteTrack(wave, step, attack, decay, volume, notes);
        return true;
    }

    private static bool TryWave(JObject o, out SoundWave wave, out string error)
    {
        wave = SoundWave.Sine;
        var text = o["wave"] is JValue { Type: JTokenType.String } v ? (string?)v : null;
        // Wave names match by exact case; a missing or non-text wave arrives as null and is
        // refused like an unknown name.
        switch (text)
        {
            case "sine": wave = SoundWave.Sine; break;
            case "square": wave = SoundWave.Square; break;
            case "triangle": wave = SoundWave.Triangle; break;
            case "saw": wave = SoundWave.Saw; break;
            case "noise": wave = SoundWave.Noise; break;
            default:
                error = $"{o.Path}.wave: must be sine, square, triangle, saw or noise, not \"{text}\"";
                return false;
        }
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// A null fallback marks the field as required. A missing field and a JSON null are treated
    /// alike, and the fallback is returned without a range check, so callers must pass one that is
    /// in range.
    /// </summary>
    private static bool TryNumber(JObject o, string name, float? fallback, float min, float max, out float value, out string error)
    {
        error = string.Empty;
        var token = o[name];
        if (token is null || token.Type == JTokenType.Null)
        {
            value = fallback ?? 0f;
            if (fallback is null)
            {
                error = $"{o.Path}.{name}: is missing";
                return false;
            }
            return true;
        }
        if (token.Type is not (JTokenType.Integer or JTokenType.Float))
        {
            value = 0;
            error = $"{token.Path}: must be a number";
            return false;
        }
        value = token.Value<float>();
        // NaN compares false with both bounds, so the IsFinite test is what keeps it out. The
        // bounds themselves are allowed: a volume of 1 passes, 1.5 does not.
        if (!float.IsFinite(value) || value < min || value > max)
        {
            error = $"{token.Path}: {value} is outside {min}..{max}";
            return false;
        }
        return true;
    }
}
