namespace Korvel.Core.Audio;

/// <summary>The game's sound service: sounds and music by name.</summary>
public interface IAudioManager
{
    /// <summary>Master switch for new sounds and music; true at start. Muting does not change it.</summary>
    bool CanPlay { get; set; }

    /// <summary>
    /// Plays the named sound once at <paramref name="pitch"/>. A positive <paramref name="cooldown"/> blocks every
    /// further sound for that many seconds. Dropped (not queued) while blocked, when <see cref="CanPlay"/> is false,
    /// or when the name is empty or unknown.
    /// </summary>
    void PlaySound(string soundName, float pitch, float cooldown);

    /// <summary>Fades the looping music over to the named clip; dropped when <see cref="CanPlay"/> is false or the name is unknown.</summary>
    void PlayMusic(string musicName);

    void MuteSounds();

    void MuteMusic();

    void UnMuteSounds();

    void UnMuteMusic();
}
