/*
 * Builds a small but real simulation for player tests: a world with physics, tweens and the signal
 * bus, plus helpers that make parts and surfaces. The rig also stands in for the player, so parts
 * and controllers can be given it as IPlayerInfo and ICenterPosition. What they report back is
 * recorded in Stuck, StickDisables and Sounds. Nothing advances until Run is called.
 */
using System.Numerics;
using Korvel.Core.Audio;
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.Tweening;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Player;

/// <summary>A world with real physics, tweens and the signal bus, and helpers that build sticky parts and surfaces.</summary>
internal sealed class StickyRig : IPlayerInfo, ICenterPosition
{
    public const int StickLayer = 8;

    /// <summary>
    /// Names the stick layer once per process, before the first rig is created. Reading the
    /// constant StickLayer alone does not trigger this, as constants are compiled into the caller.
    /// </summary>
    static StickyRig() => LayerNames.Define(StickLayer, GameLayers.STICK_NAME);

    public StickyRig()
    {
        World = new World();
        Physics = PhysicsWorld.Install(World);
        Tweens = TweenManager.Install(World);
        SignalBus = new SignalBus();
        StickyBlob.Game.Wiring.GameInstaller.DeclareSignals(SignalBus);
        // Comes after the signals are declared. This subscription lasts as long as the rig, so a
        // subscriber count for StickyPart includes one for the recorder.
        SignalBus.Subscribe<StickyPart>(p => Stuck.Add(p));
    }

    public World World { get; }

    public PhysicsWorld Physics { get; }

    public TweenManager Tweens { get; }

    public SignalBus SignalBus { get; }

    public SoundLog Sounds { get; } = new();

    public IAudioManager AudioManager => Sounds;

    public AudioListener? AudioListener => null;

    public StickyPlayerMesh? PlayerMesh { get; set; }

    public int StickDisables { get; private set; }

    public List<StickyPart> Stuck { get; } = new();

    /// <summary>
    /// Set by the test; it does not follow the parts.
    /// </summary>
    public Vector3 Center { get; set; }

    public StickPartSettings Settings { get; set; } = new();

    public void OnStickDisable() => StickDisables++;

    /// <summary>
    /// Advances the world by fixed steps of a sixtieth of a second, so 30 frames are half a second
    /// and results do not depend on the machine's speed.
    /// </summary>
    public void Run(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Frame(1 / 60.0);
        }
    }

    /// <summary>
    /// Wires by hand the fields a part needs, and allows sticking, before Init runs. With init
    /// false the caller must see to the initialisation. The rig passes itself as both the player
    /// info and the centre.
    /// </summary>
    public StickyPart Part(Vector3 position, int pair, float radius = 0.25f, bool init = true)
    {
        var go = World.CreateGameObject($"part{pair}");
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        var collider = go.AddComponent<SphereCollider>();
        collider.Radius = radius;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = new Material();
        renderer.Material.SetColor(StickyPart.COLOR_PROPERTY, new Color(0.2f, 0.4f, 0.9f));
        var part = go.AddComponent<StickyPart>();
        part.m_rigidbody = body;
        part.m_collider = collider;
        part.m_meshRenderer = renderer;
        part.m_pairIndex = pair;
        part.IsStickAllowed = true;
        if (init)
        {
            part.Init(Settings, 2f, 0f, this, this);
        }
        return part;
    }

    /// <summary>
    /// With stick false the box stays on layer 0 and differs only in its layer and name, which
    /// makes it a control for tests of sticking.
    /// </summary>
    public BoxCollider Surface(Vector3 position, Vector3 size, bool stick = true)
    {
        var go = World.CreateGameObject(stick ? "stick" : "plain");
        go.Layer = stick ? StickLayer : 0;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>An audio manager that writes down the sounds asked for.</summary>
    internal sealed class SoundLog : IAudioManager
    {
        public List<string> Played { get; } = new();

        public bool CanPlay { get; set; } = true;

        /// <summary>
        /// Records the request by name alone; pitch and cooldown are dropped and CanPlay is not
        /// consulted.
        /// </summary>
        public void PlaySound(string soundName, float pitch, float cooldown) => Played.Add(soundName);

        public void PlayMusic(string musicName) { }

        public void MuteSounds() { }

        public void MuteMusic() { }

        public void UnMuteSounds() { }

        public void UnMuteMusic() { }
    }
}
