/*
 * Turns a recipe into one buffer of samples. Render sizes the buffer from the recipe's length and
 * has AddLayer mix the notes or layers into it by addition; only then are the sums scaled by the
 * recipe volume and clamped. AddLayer shapes each sample with Envelope and takes noise from
 * NextNoise. The noise state starts from the sound's name and is passed by reference, so the order
 * of tracks, notes and layers affects the noise.
 */
namespace StickyBlob.Engine.Audio;

/// <summary>Renders recipes to mono float PCM; deterministic, so every run hears the same noise.</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static float[] Render(SoundRecipe recipe, int sampleRate = SampleRate)
    {
        var length = Math.Max(0, (int)Math.Round(recipe.Length * sampleRate));
        var buffer = new float[length];
        var seed = Seed(recipe.Name);
        if (recipe.Tracks.Count > 0)
        {
            foreach (var track in recipe.Tracks)
            {
                // Notes start at whole multiples of this rounded count, so 0.2 s at 44100 Hz is
                // 8820 samples and the note at index 3 starts at sample 26460.
                var noteSamples = (int)Math.Round(track.Step * sampleRate);
                for (var n = 0; n < track.Notes.Count; n++)
                {
                    var f = track.Notes[n];
                    if (f <= 0)
                    {
                        continue;
                    }
                    var layer = new SoundLayer(track.Wave, f, f, track.Attack, track.Decay, track.Volume);
                    AddLayer(buffer, n * noteSamples, noteSamples, layer, sampleRate, ref seed);
                }
            }
        }
        else
        {
            foreach (var layer in recipe.Layers)
            {
                AddLayer(buffer, 0, length, layer, sampleRate, ref seed);
            }
        }
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Math.Clamp(buffer[i] * recipe.Volume, -1f, 1f);
        }
        return buffer;
    }

    private static void AddLayer(float[] buffer, int start, int count, SoundLayer layer, int rate, ref uint seed)
    {
        // Rounding the step can push the last note past the buffer, so the count is cut to what
        // fits.
        count = Math.Min(count, buffer.Length - start);
        if (count <= 0)
        {
            return;
        }
        var duration = (float)count / rate;
        var phase = 0.0;
        var held = NextNoise(ref seed);
        // An even glide in pitch needs both ends above 0: 400 to 900 Hz passes 600 Hz halfway.
        // Otherwise the frequency moves linearly, which copes with 0.
        var glide = layer.StartFrequency > 0 && layer.EndFrequency > 0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / rate;
            var u = duration > 0 ? t / duration : 0f;
            var f = glide
                ? layer.StartFrequency * MathF.Pow(layer.EndFrequency / layer.StartFrequency, u)
                : layer.StartFrequency + (layer.EndFrequency - layer.StartFrequency) * u;
            var previous = phase;
            // Summing the phase sample by sample keeps the wave continuous while the pitch
            // changes; only the fraction of a period is kept.
            phase += f / rate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            float v;
            switch (layer.Wave)
            {
                case SoundWave.Sine: v = MathF.Sin(2f * MathF.PI * p); break;
                case SoundWave.Square: v = p < 0.5f ? 1f : -1f; break;
                case SoundWave.Triangle: v = 1f - 4f * MathF.Abs(p - 0.5f); break;
                case SoundWave.Saw: v = 2f * p - 1f; break;
                default:
                    // A wrapped phase marks a new period: pick the next held value.
                    if (f <= 0 || phase < previous)
                    {
                        held = NextNoise(ref seed);
                    }
                    v = held;
                    break;
            }
            buffer[start + i] += v * Envelope(t, duration, layer.Attack, layer.Decay) * layer.Volume;
        }
    }

    /// <summary>
    /// Multiplies fade-in by fade-out, so an attack and decay that overlap lower the peak; a time
    /// of 0 skips its fade and the division.
    /// </summary>
    private static float Envelope(float t, float duration, float attack, float decay)
    {
        var up = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        var down = decay > 0 ? Math.Clamp((duration - t) / decay, 0f, 1f) : 1f;
        return up * down;
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    private static uint Seed(string name)
    {
        // FNV-1a: stable across runs and platforms, unlike string.GetHashCode.
        var h = 2166136261u;
        foreach (var c in name)
        {
            h = (h ^ c) * 16777619u;
        }
        // NextNoise turns a state of 0 into 0 again, which would freeze the noise, so the seed
        // must not be 0.
        return h == 0 ? 1u : h;
    }
}
