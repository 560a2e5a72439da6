/*
 * Turns one note name into a frequency by counting semitones from A4, with "-" accepted as a rest
 * of 0 Hz and false returned for anything unreadable.
 */
using System.Globalization;

namespace StickyBlob.Engine.Audio;

/// <summary>Note names such as "A4", "C#5" or "Bb2" to frequencies (equal temperament, A4 = 440 Hz).</summary>
public static class NoteNames
{
    public static bool TryParse(string? name, out float frequency)
    {
        frequency = 0;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        if (name == "-")
        {
            return true;
        }
        int semitone;
        switch (char.ToUpperInvariant(name[0]))
        {
            case 'C': semitone = -9; break;
            case 'D': semitone = -7; break;
            case 'E': semitone = -5; break;
            case 'F': semitone = -4; break;
            case 'G': semitone = -2; break;
            case 'A': semitone = 0; break;
            case 'B': semitone = 2; break;
            default: return false;
        }
        var i = 1;
        if (i < name.Length && name[i] == '#')
        {
            semitone++;
            i++;
        }
        else if (i < name.Length && name[i] == 'b')
        {
            semitone--;
            i++;
        }
        // NumberStyles.None takes digits only, so a missing octave, a sign or a space fails;
        // octaves run from 0 to 9.
        if (!int.TryParse(name.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out var octave) || octave > 9)
        {
            return false;
        }
        // C5 gives -9 + 12 = 3 semitones, so 440 * 2^(3/12), about 523.25 Hz.
        semitone += (octave - 4) * 12;
        frequency = 440f * MathF.Pow(2f, semitone / 12f);
        return true;
    }
}
