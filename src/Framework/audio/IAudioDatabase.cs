/*
 * Looks up sound table entries by name; callers must handle null.
 */
namespace Korvel.Core.Audio;

public interface IAudioDatabase
{
    AudioConfig? GetSoundByName(string soundName);
}
