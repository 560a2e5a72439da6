namespace StickyBlob.Engine.Audio;

/// <summary>
/// The sound output the backend provides. Sounds are loaded once as mono float PCM in [-1, 1] and
/// played by name; one-shots overlap; there is one music channel. Every call is safe on a device
/// that is not available (no sound card, headless): it does nothing.
/// </summary>
public interface ISoundDevice
{
    /// <summary>False when there is no output; everything else then does nothing.</summary>
    bool IsAvailable { get; }

    /// <summary>Loads (or replaces) a sound; false when the device cannot take it.</summary>
    bool Load(string name, float[] samples, int sampleRate);

    /// <summary>Plays a loaded sound once, on top of whatever plays. Unknown names do nothing.</summary>
    void Play(string name, float volume, float pitch);

    /// <summary>Stops the one-shots of that sound.</summary>
    void Stop(string name);

    /// <summary>Starts a loaded sound on the music channel, replacing the current music.</summary>
    void PlayMusic(string name, bool loop, float volume);

    void SetMusicVolume(float volume);

    void StopMusic();

    /// <summary>Silences one-shots without stopping them.</summary>
    bool SoundsMuted { get; set; }

    /// <summary>Silences the music without stopping it.</summary>
    bool MusicMuted { get; set; }

    /// <summary>Overall volume 0..1; 0 when nothing listens.</summary>
    float MasterVolume { get; set; }
}
