using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Audio;

/// <summary>
/// Plays a sound of the library through the world's device. A looping source plays on the music
/// channel (there is one); others play one-shots that overlap. <see cref="Mute"/> silences the channel
/// the source plays on (the music, or all one-shots) without stopping it. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private double _oneShotsEnd;

    /// <summary>The name of the sound to play.</summary>
    public string? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (GameObject is not null && OwnsMusic)
            {
                Audio.Device.SetMusicVolume(_volume);
            }
        }
    }

    /// <summary>Playback speed and pitch; applies to sounds started afterwards.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) && value > 0 ? value : _pitch;
    }

    public bool Loop { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            // Templates set fields before the component is attached; OnEnable applies it then.
            if (GameObject is not null)
            {
                ApplyMute();
            }
        }
    }

    /// <summary>Looping: until stopped; otherwise until the last one-shot it started has run out (real time).</summary>
    public bool IsPlaying => Loop ? OwnsMusic : World.Time.UnscaledTime < _oneShotsEnd;

    private AudioSystem Audio => AudioSystem.Install(World);

    private bool OwnsMusic => ReferenceEquals(World.Services.Get<AudioSystem>()?.MusicOwner, this);

    /// <summary>Starts <see cref="Clip"/>; does nothing while disabled or for an unknown sound.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip is null)
        {
            return;
        }
        var audio = Audio;
        var clip = audio.Library.Get(Clip);
        if (clip is null)
        {
            return;
        }
        if (Loop)
        {
            audio.MusicOwner = this;
            audio.Device.PlayMusic(Clip, true, _volume);
        }
        else
        {
            StartOneShot(audio, clip, _volume);
        }
    }

    /// <summary>Plays a sound once on top of whatever this source plays.</summary>
    public void PlayOneShot(string clipName, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var audio = Audio;
        var clip = audio.Library.Get(clipName);
        if (clip is not null)
        {
            StartOneShot(audio, clip, Math.Clamp(_volume * volumeScale, 0f, 1f));
        }
    }

    public void Stop()
    {
        var audio = World.Services.Get<AudioSystem>();
        if (audio is null)
        {
            return;
        }
        if (ReferenceEquals(audio.MusicOwner, this))
        {
            audio.MusicOwner = null;
            audio.Device.StopMusic();
        }
        if (_oneShotsEnd > World.Time.UnscaledTime && Clip is not null)
        {
            audio.Device.Stop(Clip);
        }
        _oneShotsEnd = 0;
    }

    protected internal override void OnEnable()
    {
        if (_mute)
        {
            ApplyMute();
        }
    }

    protected internal override void OnDisable() => Stop();

    private void ApplyMute()
    {
        if (Loop)
        {
            Audio.Device.MusicMuted = _mute;
        }
        else
        {
            Audio.Device.SoundsMuted = _mute;
        }
    }

    private void StartOneShot(AudioSystem audio, SoundClip clip, float volume)
    {
        audio.Device.Play(clip.Name, volume, _pitch);
        var end = World.Time.UnscaledTime + clip.Duration / _pitch;
        _oneShotsEnd = Math.Max(_oneShotsEnd, end);
    }
}
