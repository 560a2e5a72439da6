/*
 * Lets tests play an obstacle's timeline at a fixed 60 frames per second and count its sounds.
 * Obstacle builds one under a root with a target and an end point, RunTo advances the world and
 * the rig's own clock together, and the recording device notes each clip that is played.
 */
using System.Numerics;
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Tweening;
using StickyBlob.Game.Gameplay.Obstacles;

namespace StickyBlob.Game.Tests.Obstacles;

/// <summary>A world with tweens and a sound device that writes down what it plays, and a builder of obstacles.</summary>
internal sealed class ObstacleRig
{
    /// <summary>
    /// Names both the clip in the library and the clip of the obstacle's source, so the two must
    /// stay the same for a sound to be found.
    /// </summary>
    public const string Sound = "Whoosh";
    public const float Step = 1f / 60f;

    public ObstacleRig()
    {
        World = new World();
        Tweens = TweenManager.Install(World);
        Audio = AudioSystem.Install(World, Device);
        Audio.Library.Add(new SoundClip(Sound, new float[4410], 44100, false), Device);
    }

    public World World { get; }

    public TweenManager Tweens { get; }

    public AudioSystem Audio { get; }

    public RecordingDevice Device { get; } = new();

    public float Time { get; private set; }

    public int Sounds => Device.Played.Count;

    /// <summary>
    /// Target and end point are siblings, so moving the target leaves the end point where it is. No
    /// frame runs here, which lets a test still change delays, angles and durations before its
    /// first RunTo.
    /// </summary>
    public T Obstacle<T>(Vector3 start, Vector3 end, bool sound = true) where T : PointedSequence, new()
    {
        var root = World.CreateGameObject(typeof(T).Name);
        var target = World.CreateGameObject("Target", root.Transform);
        target.Transform.Position = start;
        var endPoint = World.CreateGameObject("EndPoint", root.Transform);
        endPoint.Transform.Position = end;
        var obstacle = root.AddComponent<T>();
        obstacle.m_moveTarget = target.Transform;
        obstacle.m_endPoint = endPoint.Transform;
        if (sound)
        {
            var source = root.AddComponent<AudioSource>();
            source.Clip = Sound;
            obstacle.m_audioSource = source;
        }
        return obstacle;
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of game time have passed since the start.</summary>
    public void RunTo(float seconds)
    {
        // The target is absolute: RunTo(1) and then RunTo(2) runs 60 frames each, and a time
        // already reached runs none. The half-step margin keeps rounding in the summed clock from
        // adding or dropping a frame.
        while (Time < seconds - Step * 0.5f)
        {
            World.Frame(Step);
            Time += Step;
        }
    }

    internal sealed class RecordingDevice : ISoundDevice
    {
        public List<string> Played { get; } = new();

        public bool IsAvailable => true;

        public bool SoundsMuted { get; set; }

        public bool MusicMuted { get; set; }

        public float MasterVolume { get; set; }

        public bool Load(string name, float[] samples, int sampleRate) => true;

        /// <summary>
        /// Records the name alone; volume, pitch and the mute flags have no effect on the count.
        /// </summary>
        public void Play(string name, float volume, float pitch) => Played.Add(name);

        public void Stop(string name) { }

        public void PlayMusic(string name, bool loop, float volume) { }

        public void SetMusicVolume(float volume) { }

        public void StopMusic() { }
    }
}
