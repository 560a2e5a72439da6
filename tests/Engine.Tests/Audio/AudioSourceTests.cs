/*
 * Checks how AudioListener and AudioSource components steer a sound device through AudioSystem.
 * Build makes a world with two clips and a LoggingDevice that records play, stop and music calls
 * as text, while mute flags and master volume are plain properties read directly. Listeners decide
 * the device's master volume; a source sends its clip either to the one-shot sounds or, when
 * looping, to the music channel. Playback time advances with World.Frame, so the tests are
 * independent of the real clock.
 */
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A device that writes down what it is asked to do.</summary>
    private sealed class LoggingDevice : ISoundDevice
    {
        /// <summary>
        /// Kept in call order, so comparing the whole list also proves that no extra call was made.
        /// </summary>
        public List<string> Calls { get; } = new();

        public bool IsAvailable => true;

        public bool SoundsMuted { get; set; }

        public bool MusicMuted { get; set; }

        /// <summary>
        /// Starts at 1, so a reading of 0 after Build shows that AudioSystem wrote it.
        /// </summary>
        public float MasterVolume { get; set; } = 1f;

        public bool Load(string name, float[] samples, int sampleRate) => true;

        /// <summary>
        /// Invariant formatting keeps the decimal point under any system culture; otherwise 0.25
        /// could be written as 0,25 and the comparison would fail.
        /// </summary>
        public void Play(string name, float volume, float pitch) => Calls.Add(FormattableString.Invariant($"play {name} {volume} {pitch}"));

        public void Stop(string name) => Calls.Add($"stop {name}");

        public void PlayMusic(string name, bool loop, float volume) => Calls.Add(FormattableString.Invariant($"music {name} {loop} {volume}"));

        public void SetMusicVolume(float volume) => Calls.Add(FormattableString.Invariant($"music volume {volume}"));

        public void StopMusic() => Calls.Add("stop music");
    }

    /// <summary>
    /// "Pop" has 4410 samples at 44100 Hz, which is 0.1 s; "Music" lasts 1 s and is marked as
    /// looping. The clips are silent, since the tests look at calls and timing, not at sound.
    /// </summary>
    private static (World World, AudioSystem Audio, LoggingDevice Device) Build()
    {
        var world = new World();
        var device = new LoggingDevice();
        var audio = AudioSystem.Install(world, device);
        audio.Library.Add(new SoundClip("Pop", new float[4410], 44100, false), device);
        audio.Library.Add(new SoundClip("Music", new float[44100], 44100, true), device);
        return (world, audio, device);
    }

    [Fact]
    public void Without_an_enabled_listener_nothing_is_audible()
    {
        var (world, audio, device) = Build();
        Assert.Equal(0f, device.MasterVolume);

        var a = world.CreateGameObject("player").AddComponent<AudioListener>();
        var b = world.CreateGameObject("camera").AddComponent<AudioListener>();
        Assert.Equal(1f, device.MasterVolume);
        // One enabled listener is enough, so switching off the first of two changes nothing.
        a.Enabled = false;
        Assert.Equal(1f, device.MasterVolume);
        // Deactivating the game object silences its listener just as disabling the component does.
        b.GameObject.SetActive(false);
        Assert.False(audio.IsAudible);
        Assert.Equal(0f, device.MasterVolume);

        // A volume set while nothing is audible is remembered but not passed on; it reaches the
        // device once a listener is enabled again, as the last check shows.
        audio.MasterVolume = 0.5f;
        Assert.Equal(0f, device.MasterVolume);
        world.Destroy(b.GameObject);
        // Runs a frame of zero length after Destroy, so the removal can take effect before the
        // other listener comes back.
        world.Frame(0);
        a.Enabled = true;
        Assert.Equal(0.5f, device.MasterVolume);
    }

    [Fact]
    public void A_source_plays_one_shots_or_the_music_channel_and_stops_when_disabled()
    {
        var (world, _, device) = Build();
        var go = world.CreateGameObject("audio");
        var sounds = go.AddComponent<AudioSource>();
        var music = go.AddComponent<AudioSource>();
        // Loop is what sends this source to the music channel; the other source keeps the default
        // and plays one-shots.
        music.Loop = true;

        sounds.Clip = "Pop";
        sounds.Pitch = 2f;
        sounds.Play();
        Assert.True(sounds.IsPlaying);
        // 0.04 s is short of the 0.05 s the sound lasts at double speed; the next frame brings the
        // total to 0.06 s.
        world.Frame(0.04);
        Assert.True(sounds.IsPlaying);
        // 0.1 s of sound at double speed is over after 0.05 s.
        world.Frame(0.02);
        Assert.False(sounds.IsPlaying);

        music.Clip = "Music";
        music.Volume = 0.3f;
        music.Play();
        // Changing the volume during playback reaches the device at once, as "music volume 0.6".
        music.Volume = 0.6f;
        // Muting follows the channel the source uses, so the sounds flag stays false. The music
        // still counts as playing, because mute does not stop it.
        music.Mute = true;
        Assert.True(device.MusicMuted);
        Assert.False(device.SoundsMuted);
        Assert.True(music.IsPlaying);

        // A clip name that is not in the library makes Play send nothing to the device, and it
        // does not throw.
        sounds.Clip = "Missing";
        sounds.Play();
        music.Enabled = false;
        Assert.False(music.IsPlaying);
        // Enabling the source again does not resume the music, so Play is called; the new start
        // uses the current volume of 0.6.
        music.Enabled = true;
        music.Play();

        Assert.Equal(new[] { "play Pop 1 2", "music Music True 0.3", "music volume 0.6", "stop music", "music Music True 0.6" }, device.Calls);
    }

    [Fact]
    public void Settings_written_before_the_source_is_attached_apply_once_it_is()
    {
        var (world, _, device) = Build();
        // The source has no world or device yet, so its values must be held until AddComponent
        // attaches it. Pitch is left alone and reaches the device as 1.
        var source = new AudioSource { Clip = "Pop", Volume = 0.25f, Mute = true };

        world.CreateGameObject("template").AddComponent(source);
        source.Play();

        Assert.True(device.SoundsMuted);
        // The world has no listener, yet the call arrives: silence is made by the master volume,
        // not by holding back calls.
        Assert.Equal(new[] { "play Pop 0.25 1" }, device.Calls);
    }
}
