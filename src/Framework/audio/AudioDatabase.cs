/*
 * Scans the table in order with a case-sensitive comparison and skips null slots, so the first of
 * two entries with the same name wins and an unknown name gives null.
 */
using StickyBlob.Engine.Content;

namespace Korvel.Core.Audio;

/// <summary>The authored sound table: names to clips and volumes.</summary>
public sealed class AudioDatabase : ConfigAsset, IAudioDatabase
{
    public AudioConfig[] audioClips = Array.Empty<AudioConfig>();

    public AudioConfig? GetSoundByName(string soundName)
    {
        foreach (var entry in audioClips)
        {
            if (entry is not null && string.Equals(entry.audioClipName, soundName, StringComparison.Ordinal))
            {
                return entry;
            }
        }
        return null;
    }
}
