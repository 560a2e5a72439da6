/*
 * Tests AudioManager with a sound device that records instead of playing, and checks the authored
 * sound table. Make builds a world, the audio system, a table of five sounds and the manager,
 * connected through a container and a signal bus. A test then requests sounds from the manager or
 * fires a signal, runs frames so that loads, cooldowns and fades move on, and reads what reached
 * the device. Time passes only through those frames, 1/60 second each unless a test says
 * otherwise.
 */
using Korvel.Core.Audio;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Reactive;
using StickyBlob.Engine.Signals;

namespace Korvel.Core.Modules.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>A sound card that writes down what it was asked to play.</summary>
    private sealed class RecordingDevice : ISoundDevice
    {
        public List<(string Name, float Volume, float Pitch)> Played { get; } = new();

        /// <summary>
        /// Takes the start volume of PlayMusic as well as later changes, so a fade can be checked
        /// from its first value on.
        /// </summary>
        public List<float> MusicVolumes { get; } = new();

        public string? Music { get; private set; }

        public bool IsAvailable => true;

        public bool SoundsMuted { get; set; }

        public bool MusicMuted { get; set; }

        public float MasterVolume { get; set; } = 1f;

        public bool Load(string name, float[] samples, int sampleRate) => true;

        /// <summary>
        /// Records the call whatever SoundsMuted says; muting does not filter the list.
        /// </summary>
        public void Play(string name, float volume, float pitch) => Played.Add((name, volume, pitch));

        public void Stop(string name) { }

        public void PlayMusic(string name, bool loop, float volume)
        {
            Music = name;
            MusicVolumes.Add(volume);
        }

        public void SetMusicVolume(float volume) => MusicVolumes.Add(volume);

        public void StopMusic() => Music = null;
    }

    private sealed class Rig
    {
        public World World { get; } = new();

        public RecordingDevice Device { get; } = new();

        public AudioManager Manager { get; set; } = null!;

        public SignalBus Bus { get; set; } = null!;

        /// <summary>
        /// Simulated time is n * dt: 12 frames at the default step are 0.2 seconds.
        /// </summary>
        public void Frames(int n, double dt = 1 / 60.0)
        {
            for (var i = 0; i < n; i++)
            {
                World.Frame(dt);
            }
        }
    }

    /// <summary>
    /// Volume of the "Music" entry in the table, and so the level a fade-in should end at.
    /// </summary>
    private static Rig Make(float musicVolume = 0.5f)
    {
        var rig = new Rig();
        ReactiveLoop.Install(rig.World);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var audio = AudioSystem.Install(rig.World, rig.Device, SoundLibrary.LoadFromFile(Path.Combine(content, "sounds", "sounds.json"), rig.Device));
        // Stops here if the content folder beside the test binaries lacks the sounds, before a
        // test fails for a less obvious reason.
        Assert.True(audio.Library.Contains("Pop"));
        rig.World.CreateGameObject("ears").AddComponent<AudioListener>();
        var manifest = AssetManifest.Load(content, new List<StickyBlob.Engine.Content.ContentError>());
        var table = new AudioDatabase
        {
            audioClips = new[]
            {
                new AudioConfig { audioClipName = "Pop", audioClip = new AssetReference("snd-pop"), volume = 0.8f },
                new AudioConfig { audioClipName = "DisablePop", audioClip = new AssetReference("snd-disable-pop") },
                new AudioConfig { audioClipName = "Slice", audioClip = new AssetReference("snd-slice") },
                new AudioConfig { audioClipName = "Music", audioClip = new AssetReference("snd-music"), volume = musicVolume },
                new AudioConfig { audioClipName = "Broken", audioClip = new AssetReference("../../etc/passwd") },
            },
        };
        var container = new DiContainer();
        // The bus goes into the container before the audio installer runs; tests fire
        // PlaySoundSignal on it to reach the manager.
        SignalBusInstaller.Install(container);
        rig.Manager = AudioInstaller.Install(container, rig.World, table, new SoundBankClipLoader(rig.World, manifest));
        rig.Bus = container.Resolve<SignalBus>();
        rig.Frames(1);
        return rig;
    }

    private static List<string> Names(Rig rig) => rig.Device.Played.Select(p => p.Name).ToList();

    [Fact]
    public void A_long_cooldown_blocks_every_sound_and_a_short_one_drops_a_quick_repeat()
    {
        var rig = Make();
        // Pitch 1 and a cooldown of 2 seconds, which also holds back other sounds.
        rig.Manager.PlaySound("DisablePop", 1, 2);
        rig.Frames(2);
        rig.Manager.PlaySound("Pop", 1, 0.02f);
        // 2 + 110 frames are about 1.87 seconds, so the second "Pop" is still dropped. Another 12
        // frames make about 2.07 seconds and end the cooldown; neither dropped request is played
        // late.
        rig.Frames(110);
        rig.Manager.PlaySound("Pop", 1, 0.02f);
        rig.Frames(12);
        Assert.Equal(new[] { "DisablePop" }, Names(rig));

        rig.Manager.PlaySound("Pop", 1, 0.02f);
        // In the same frame as the request before it, hence within the 0.02 seconds. The two
        // frames that follow last about 0.033 seconds, enough for "Slice" to pass.
        rig.Manager.PlaySound("Pop", 1, 0.02f);
        rig.Frames(2);
        rig.Bus.Fire(new PlaySoundSignal("Slice"));
        rig.Frames(2);
        Assert.Equal(new[] { "DisablePop", "Pop", "Slice" }, Names(rig));
        Assert.Equal(0.8f, rig.Device.Played[1].Volume, 3);
    }

    [Fact]
    public void Dropped_requests_are_lost_and_start_no_cooldown()
    {
        var rig = Make();
        rig.Manager.CanPlay = false;
        // The three requests ask for 5 seconds each and are refused for different reasons: playing
        // disabled, empty name, unknown name. If one of them started its cooldown, the "Pop" at
        // the end would be blocked.
        rig.Manager.PlaySound("Pop", 1, 5);
        rig.Manager.CanPlay = true;
        rig.Manager.PlaySound("", 1, 5);
        rig.Manager.PlaySound("Nope", 1, 5);
        Assert.False(rig.Manager.IsCooldown);
        using var log = Log.Capture();
        rig.Manager.PlaySound("Broken", 1, 0);
        rig.Frames(3);
        Assert.Empty(rig.Device.Played);
        Assert.True(log.Contains("Audio clip '../../etc/passwd' not found", LogLevel.Error));
        // A clip that failed to load must not block the next request. This one also shows that the
        // pitch reaches the device.
        rig.Manager.PlaySound("Pop", 1.5f, 0);
        rig.Frames(2);
        Assert.Equal(("Pop", 1.5f), (rig.Device.Played[0].Name, rig.Device.Played[0].Pitch));
    }

    [Fact]
    public void Every_request_is_told_with_what_became_of_it()
    {
        var rig = Make();
        var told = new List<SoundRequest>();
        // Subscribed before the first request, so the list holds one entry per request, in order.
        rig.Manager.Requested += told.Add;
        rig.Manager.PlaySound("Pop", 1, 0.02f);
        rig.Manager.PlaySound("Pop", 1, 0.02f);
        // Three frames are 0.05 seconds and end the cooldown of 0.02, so "Slice" is refused for
        // being disabled and not for the cooldown.
        rig.Frames(3);
        rig.Manager.CanPlay = false;
        rig.Manager.PlaySound("Slice", 1, 0);
        rig.Manager.CanPlay = true;
        rig.Manager.PlaySound("", 1, 0);
        rig.Manager.PlaySound("Nope", 1, 0);
        // The signal gives a name and a pitch; the request it causes is reported with a cooldown
        // of 0.
        rig.Bus.Fire(new PlaySoundSignal("Slice", 1.5f));
        rig.Frames(2);
        Assert.Equal(
            new[]
            {
                new SoundRequest("Pop", 1, 0.02f, SoundRequestOutcome.Accepted),
                new SoundRequest("Pop", 1, 0.02f, SoundRequestOutcome.Cooldown),
                new SoundRequest("Slice", 1, 0, SoundRequestOutcome.Disabled),
                new SoundRequest("", 1, 0, SoundRequestOutcome.NoName),
                new SoundRequest("Nope", 1, 0, SoundRequestOutcome.Unknown),
                new SoundRequest("Slice", 1.5f, 0, SoundRequestOutcome.Accepted),
            },
            told);
        // What was told accepted is what the device played.
        Assert.Equal(new[] { "Pop", "Slice" }, Names(rig));
    }

    [Fact]
    public void A_loaded_sound_replays_at_once_but_never_ahead_of_an_earlier_request()
    {
        var rig = Make();
        rig.Manager.PlaySound("Pop", 1, 0);
        rig.Frames(1);
        // No frame runs between this call and the assert: the clip is loaded, so it plays within
        // the call. Volume 0.8 comes from the table, the pitch from each request.
        rig.Manager.PlaySound("Pop", 1.25f, 0);
        Assert.Equal(new[] { ("Pop", 0.8f, 1f), ("Pop", 0.8f, 1.25f) }, rig.Device.Played.Select(p => (p.Name, MathF.Round(p.Volume, 3), p.Pitch)));

        // "Slice" still loads when "Pop" is asked for: the pitch the shared source keeps is the last request's.
        rig.Manager.PlaySound("Slice", 2f, 0);
        // "Pop" is loaded and could play at once, but it waits for "Slice", so the device gets
        // them in the order of the requests.
        rig.Manager.PlaySound("Pop", 0.5f, 0);
        rig.Frames(1);
        Assert.Equal(new[] { "Pop", "Pop", "Slice", "Pop" }, Names(rig));
        Assert.Equal(0.5f, rig.Manager.soundsSource.Pitch);
    }

    [Fact]
    public void Music_from_silence_starts_at_once_and_fades_in_no_further_than_its_volume()
    {
        var rig = Make(musicVolume: 0.5f);
        rig.Manager.PlayMusic("Music");
        rig.Frames(3);
        Assert.Equal("Music", rig.Device.Music);
        // Five frames of 0.4 seconds give the fade 2 seconds. The steps are coarse, so a fade that
        // overshoots would show up as a volume above 0.5.
        rig.Frames(5, dt: 0.4);
        Assert.Equal(0.5f, rig.Manager.musicSource.Volume);
        Assert.All(rig.Device.MusicVolumes, v => Assert.InRange(v, 0f, 0.5f));

        // A new request fades the running music out first.
        rig.Manager.PlayMusic("Music");
        // Four frames are about 0.07 seconds, enough to see the volume fall but not to wait for
        // the whole change.
        rig.Frames(4);
        Assert.True(rig.Manager.musicSource.Volume < 0.5f);
        rig.Manager.MuteMusic();
        Assert.True(rig.Device.MusicMuted);
    }

    [Fact]
    public void The_authored_sound_table_has_the_game_sounds_and_validates()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var types = new StickyBlob.Engine.Content.ContentTypeRegistry();
        // Game templates name game types this project does not know; the app's content test checks those.
        types.RegisterAssembly(typeof(World).Assembly);
        types.RegisterAssembly(typeof(AudioDatabase).Assembly);
        // Problems elsewhere in the content, such as unknown component types in game templates,
        // are filtered out; only the sound files and the audio configuration count here.
        var problems = StickyBlob.Engine.Content.ContentValidator.ValidateAll(content, types)
            .Where(p => p.File.StartsWith("sounds/", StringComparison.Ordinal) || p.File.StartsWith("configs/audio", StringComparison.Ordinal))
            .ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        var world = new World();
        var assets = new AssetDatabase(world, content, types);
        var handle = assets.LoadById<AudioDatabase>("cfg-audio");
        // The read runs on a worker thread: give a loaded machine real time, not a count of frames.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // Frames are still needed while waiting, and the short sleep leaves time to the worker. If
        // the deadline passes, the loop ends and the status assert below fails.
        while (!handle.IsDone && DateTime.UtcNow < deadline)
        {
            world.Frame(1 / 60.0);
            Thread.Sleep(1);
        }
        Assert.True(handle.Status == AssetStatus.Succeeded, handle.ToString());
        foreach (var name in new[] { "Pop", "DisablePop", "Slice" })
        {
            // Fails both when the table has no such sound and when the entry has no clip, since
            // the null check covers the two cases.
            Assert.NotNull(handle.Result!.GetSoundByName(name)?.audioClip);
        }
    }
}
