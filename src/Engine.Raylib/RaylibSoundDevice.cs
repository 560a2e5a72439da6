using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Logging;
using RlNative = Raylib_cs.Raylib;

namespace StickyBlob.Engine.Raylib;

/// <summary>
/// Sound output through Raylib's audio device. Each sound gets a few voices (aliases sharing its samples)
/// so one-shots overlap; the music channel is one more voice, restarted when it ends while looping
/// (<see cref="Update"/>, once a frame). Without a sound card the device opens unavailable and does nothing.
/// </summary>
public sealed unsafe class RaylibSoundDevice : ISoundDevice, IDisposable
{
    /// <summary>One-shots of the same sound that can play at once.</summary>
    public const int VoicesPerSound = 4;

    /// <summary>
    /// Raylib mixes a mono sound into both channels of its stereo output at this share of its volume when the sound is
    /// centred (its pan law, -3.3 dB). Volumes are divided by it, so a sound is heard at the volume the sound table gives
    /// it on both channels, as a mono sound plays on a phone.
    /// </summary>
    public const float CentrePanLevel = 0.6875f;

    private readonly Dictionary<string, Entry> _sounds = new(StringComparer.Ordinal);
    private Raylib_cs.Sound _music;
    private bool _hasMusic;
    private bool _musicLoop;
    private float _musicVolume = 1f;
    private bool _soundsMuted;
    private bool _musicMuted;
    private float _master = 1f;
    private bool _paused;
    private bool _opened;

    private RaylibSoundDevice(bool available)
    {
        IsAvailable = available;
        _opened = available;
    }

    /// <summary>Opens the default output; an unavailable device when there is none.</summary>
    public static RaylibSoundDevice Open()
    {
        if (!MayHaveOutput())
        {
            Log.Info("No sound card or sound server: sound is off for this run");
            return new RaylibSoundDevice(false);
        }
        RlNative.InitAudioDevice();
        var ready = RlNative.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning("No sound output found: sound is off for this run");
        }
        return new RaylibSoundDevice(ready);
    }

    public bool IsAvailable { get; private set; }

    /// <summary>On Linux, a sound card or a sound server socket; asking the audio library without one only prints errors.</summary>
    public static bool MayHaveOutput()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public bool SoundsMuted
    {
        get => _soundsMuted;
        set
        {
            _soundsMuted = value;
            if (value)
            {
                foreach (var e in _sounds.Values)
                {
                    for (var i = 0; i < e.Voices.Length; i++)
                    {
                        RlNative.SetSoundVolume(e.Voices[i], 0f);
                    }
                }
            }
        }
    }

    public bool MusicMuted
    {
        get => _musicMuted;
        set
        {
            _musicMuted = value;
            ApplyMusicVolume();
        }
    }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (IsAvailable)
            {
                RlNative.SetMasterVolume(_master);
            }
        }
    }

    public bool Load(string name, float[] samples, int sampleRate)
    {
        if (!IsAvailable)
        {
            return true;
        }
        if (samples.Length == 0 || sampleRate <= 0)
        {
            Log.Warning($"Sound \"{name}\" has no samples or no sample rate; not loaded");
            return false;
        }
        Unload(name);
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)(s * short.MaxValue);
        }
        Raylib_cs.Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // Raylib copies the samples into its own buffer.
            sound = RlNative.LoadSoundFromWave(wave);
        }
        if (!RlNative.IsSoundValid(sound))
        {
            Log.Warning($"Sound device could not take sound \"{name}\"");
            return false;
        }
        var voices = new Raylib_cs.Sound[VoicesPerSound];
        voices[0] = sound;
        for (var i = 1; i < voices.Length; i++)
        {
            voices[i] = RlNative.LoadSoundAlias(sound);
        }
        _sounds[name] = new Entry(voices);
        return true;
    }

    public void Play(string name, float volume, float pitch)
    {
        if (!IsAvailable || _paused || !_sounds.TryGetValue(name, out var e))
        {
            return;
        }
        // A free voice, else the oldest one is cut.
        var voice = e.Voices[e.Next];
        for (var i = 0; i < e.Voices.Length; i++)
        {
            if (!RlNative.IsSoundPlaying(e.Voices[i]))
            {
                voice = e.Voices[i];
                break;
            }
        }
        e.Next = (e.Next + 1) % e.Voices.Length;
        RlNative.SetSoundVolume(voice, _soundsMuted ? 0f : Math.Clamp(volume, 0f, 1f) / CentrePanLevel);
        RlNative.SetSoundPitch(voice, pitch > 0f && float.IsFinite(pitch) ? pitch : 1f);
        RlNative.PlaySound(voice);
    }

    public void Stop(string name)
    {
        if (IsAvailable && _sounds.TryGetValue(name, out var e))
        {
            for (var i = 0; i < e.Voices.Length; i++)
            {
                RlNative.StopSound(e.Voices[i]);
            }
        }
    }

    public void PlayMusic(string name, bool loop, float volume)
    {
        if (!IsAvailable)
        {
            return;
        }
        StopMusic();
        if (!_sounds.TryGetValue(name, out var e))
        {
            return;
        }
        _music = RlNative.LoadSoundAlias(e.Voices[0]);
        _hasMusic = true;
        _musicLoop = loop;
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        ApplyMusicVolume();
        if (!_paused)
        {
            RlNative.PlaySound(_music);
        }
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        ApplyMusicVolume();
    }

    public void StopMusic()
    {
        if (_hasMusic)
        {
            RlNative.StopSound(_music);
            RlNative.UnloadSoundAlias(_music);
            _hasMusic = false;
        }
    }

    /// <summary>Pauses or resumes everything (the window lost or regained focus).</summary>
    public void SetPaused(bool paused)
    {
        if (!IsAvailable || paused == _paused)
        {
            return;
        }
        _paused = paused;
        foreach (var e in _sounds.Values)
        {
            for (var i = 0; i < e.Voices.Length; i++)
            {
                if (paused)
                {
                    RlNative.PauseSound(e.Voices[i]);
                }
                else
                {
                    RlNative.ResumeSound(e.Voices[i]);
                }
            }
        }
        if (_hasMusic)
        {
            if (paused)
            {
                RlNative.PauseSound(_music);
            }
            else
            {
                RlNative.ResumeSound(_music);
            }
        }
    }

    /// <summary>Keeps looping music going; call once a frame.</summary>
    public void Update()
    {
        if (IsAvailable && _hasMusic && _musicLoop && !_paused && !RlNative.IsSoundPlaying(_music))
        {
            RlNative.PlaySound(_music);
        }
    }

    public void Dispose()
    {
        if (!_opened)
        {
            return;
        }
        StopMusic();
        foreach (var name in _sounds.Keys.ToArray())
        {
            Unload(name);
        }
        RlNative.CloseAudioDevice();
        _opened = false;
        IsAvailable = false;
    }

    private void ApplyMusicVolume()
    {
        if (IsAvailable && _hasMusic)
        {
            RlNative.SetSoundVolume(_music, _musicMuted ? 0f : _musicVolume / CentrePanLevel);
        }
    }

    private void Unload(string name)
    {
        if (!_sounds.Remove(name, out var e))
        {
            return;
        }
        for (var i = e.Voices.Length - 1; i >= 1; i--)
        {
            RlNative.UnloadSoundAlias(e.Voices[i]);
        }
        RlNative.UnloadSound(e.Voices[0]);
    }

    private sealed class Entry(Raylib_cs.Sound[] voices)
    {
        public Raylib_cs.Sound[] Voices { get; } = voices;

        public int Next { get; set; }
    }
}
