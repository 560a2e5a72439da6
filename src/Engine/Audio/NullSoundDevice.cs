namespace StickyBlob.Engine.Audio;

/// <summary>A quiet device for headless runs and machines without sound: keeps its settings, plays nothing.</summary>
public sealed class NullSoundDevice : ISoundDevice
{
    public bool IsAvailable => false;

    public bool SoundsMuted { get; set; }

    public bool MusicMuted { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public bool Load(string name, float[] samples, int sampleRate) => true;

    public void Play(string name, float volume, float pitch) { }

    public void Stop(string name) { }

    public void PlayMusic(string name, bool loop, float volume) { }

    public void SetMusicVolume(float volume) { }

    public void StopMusic() { }
}
