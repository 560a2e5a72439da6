using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Audio;

/// <summary>
/// A world's sound: the device, the library of loaded sounds and the listeners. Sound is audible only
/// while at least one <see cref="AudioListener"/> is enabled; otherwise the device's master volume is 0.
/// </summary>
public sealed class AudioSystem
{
    private int _listeners;
    private float _masterVolume = 1f;

    private AudioSystem(ISoundDevice device)
    {
        Device = device;
        Apply();
    }

    public ISoundDevice Device { get; private set; }

    public SoundLibrary Library { get; private set; } = new();

    /// <summary>The volume while someone listens, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    /// <summary>True while an enabled listener exists.</summary>
    public bool IsAudible => _listeners > 0;

    /// <summary>The source that owns the music channel, if any.</summary>
    internal AudioSource? MusicOwner { get; set; }

    /// <summary>The world's audio, created on first use with a quiet device unless one is given.</summary>
    public static AudioSystem Install(World world, ISoundDevice? device = null, SoundLibrary? library = null)
    {
        var audio = world.Services.Get<AudioSystem>();
        if (audio is null)
        {
            audio = new AudioSystem(device ?? new NullSoundDevice());
            world.Services.Set(audio);
        }
        else if (device is not null && !ReferenceEquals(device, audio.Device))
        {
            audio.Device = device;
            audio.Apply();
        }
        if (library is not null)
        {
            audio.Library = library;
        }
        return audio;
    }

    internal void ListenerEnabled()
    {
        _listeners++;
        Apply();
    }

    internal void ListenerDisabled()
    {
        _listeners = Math.Max(0, _listeners - 1);
        Apply();
    }

    private void Apply() => Device.MasterVolume = IsAudible ? _masterVolume : 0f;
}
