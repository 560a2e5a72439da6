/*
 * Builds a playable screen environment for tests: the constructor wires storage, signals, the
 * user, recorders and a player into one container, then loads the UI installer and resolves the
 * panel manager from it. A test opens a panel with Show, moves time on with Frame or PumpUntil,
 * and reads the results from Sound, Haptics, Audio or Stored. Time in World advances only through
 * those pumping methods, which the constructor itself uses while the UI loads. Dispose removes the
 * data folder, so Stored has to be called before it.
 */
using System.Numerics;
using Korvel.Core.Assets;
using Korvel.Core.Audio;
using Korvel.Core.Data;
using Korvel.Core.UI;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Haptics;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Reactive;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.Tweening;
using StickyBlob.Engine.UI;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Screens;

/// <summary>
/// The game's shipped panels over the real content folder and UI manager, headless, with a user record on disk, a
/// bare player (its centre is its position) and recording sound and haptics.
/// </summary>
internal sealed class ScreenStage : IDisposable
{
    public ScreenStage(int levelIndex = 0)
    {
        Directory.CreateDirectory(DataDir);
        TweenManager.Install(World);
        UiSystem.Install(World);
        ReactiveLoop.Install(World, makeDefault: false);
        var types = new ContentTypeRegistry();
        types.RegisterAssembly(typeof(AssetDatabase).Assembly);
        types.RegisterAssembly(typeof(UIManager).Assembly);
        types.RegisterAssembly(typeof(StickyPlayer).Assembly);
        var database = new AssetDatabase(World, Path.Combine(AppContext.BaseDirectory, "content"), types);
        Container.BindInstance(database);
        Container.BindInstance(new AssetsProvider(database));
        Container.Bind<World>().FromInstance(World).AsSingle();
        DataModel.BindStorage(Container, PreferencesStore.Open(DataDir));
        Signals = SignalBusInstaller.Install(Container);
        StickyBlob.Game.Wiring.GameInstaller.DeclareSignals(Signals);
        Signals.SubscribeId<bool>(StickyPlayer.AUDIO_SIGNAL_ID, on => Audio.Add(on));
        Container.BindInstance(User);
        // Storage is bound above before the user is injected, and the level index is set only
        // afterwards; Stored follows the same bind-then-inject order.
        Container.Inject(User);
        User.Data.CurrentLevelIndex.Value = levelIndex;
        Container.Bind<IAudioManager>().FromInstance(Sound).AsSingle();
        Container.Bind<IHaptics>().FromInstance(Haptics).AsSingle();
        Container.Bind(typeof(StateManagerProxy), typeof(IStateComplete), typeof(ILevelResult), typeof(ILevelExit)).FromInstance(Proxy).AsSingle();

        var go = World.CreateGameObject("Player");
        // The object stays inactive until its components have been injected, so activation happens
        // with their dependencies in place.
        go.SetActive(false);
        go.AddComponent<StickyPlayerController>();
        Player = go.AddComponent<StickyPlayer>();
        Container.InjectGameObject(go);
        go.SetActive(true);
        Container.BindInstance(Player);
        Finish = World.CreateGameObject("Finish").Transform;
        // The finish platform is a private field, so it is set by reflection. Renaming that field
        // makes GetField return null, and this constructor then throws.
        typeof(StickyPlayer).GetField("m_finishPlatform", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(Player, Finish);

        var installer = World.CreateGameObject("Installers").AddComponent<UiInstaller>();
        installer.Template = new AssetReference("ui-manager");
        Container.Inject(installer);
        var prepare = installer.Prepare();
        var done = false;
        // Subscribed before Execute so that a completion raised during the call is noticed too. A
        // failed preparation leaves done false and therefore surfaces as the "timed out"
        // assertion.
        prepare.Completed += (_, ok) => done = ok;
        prepare.Execute();
        PumpUntil(() => done);
        installer.InstallBindings();
        Manager = Container.Resolve<UIManager>();
    }

    /// <summary>
    /// The GUID gives each stage its own folder, so stages running side by side do not share saved
    /// data.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "stickyblob-screens-" + Guid.NewGuid().ToString("N"));

    public World World { get; } = new();

    public DiContainer Container { get; } = new();

    public SignalBus Signals { get; }

    public User User { get; } = new();

    public StickyPlayer Player { get; }

    public Transform Finish { get; }

    public StateManagerProxy Proxy { get; } = new();

    public UIManager Manager { get; }

    public Sounds Sound { get; } = new();

    public Taps Haptics { get; } = new();

    /// <summary>Every "Audio" signal, in order.</summary>
    public List<bool> Audio { get; } = new();

    /// <summary>
    /// Returns only once the manager reports the panel as shown, pumping frames until then. The
    /// null-forgiving operator checks nothing at run time.
    /// </summary>
    public T Show<T>(string id) where T : UIPanel
    {
        Manager.ShowPanel(id);
        PumpUntil(() => Manager.IsShow(id));
        return Manager.TryGetPanel<T>(id)!;
    }

    public void PlaceBlob(Vector3 position) => Player.Transform.Position = position;

    /// <summary>
    /// Advances a fixed amount of simulated time: 30 frames make half a second. A count of zero or
    /// less runs none.
    /// </summary>
    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            World.Frame(1 / 60.0);
        }
    }

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds costs no frame. The
    /// ten-second limit is real time and the number of frames varies; use Frame where exact
    /// simulated time matters.
    /// </summary>
    public void PumpUntil(Func<bool> done)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            World.Frame(1 / 60.0);
            // Yields briefly so that work on other threads can progress between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>The user record as the next run reads it.</summary>
    public UserModel Stored()
    {
        var container = new DiContainer();
        DataModel.BindStorage(container, PreferencesStore.Open(DataDir));
        var user = new User();
        container.Inject(user);
        user.Load();
        return user.Data;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }

    internal sealed class Sounds : IAudioManager
    {
        public List<string> Calls { get; } = new();

        public bool CanPlay { get; set; } = true;

        /// <summary>
        /// Only the name is recorded; pitch and cooldown are dropped, and CanPlay is not consulted,
        /// so calls are logged even when it is false.
        /// </summary>
        public void PlaySound(string soundName, float pitch, float cooldown) => Calls.Add("play " + soundName);

        public void PlayMusic(string musicName) => Calls.Add("music " + musicName);

        public void MuteSounds() => Calls.Add("mute sounds");

        public void MuteMusic() => Calls.Add("mute music");

        public void UnMuteSounds() => Calls.Add("unmute sounds");

        public void UnMuteMusic() => Calls.Add("unmute music");
    }

    internal sealed class Taps : IHaptics
    {
        public bool IsEnabled { get; set; } = true;

        public int Light { get; private set; }

        /// <summary>
        /// Counts regardless of IsEnabled, so a test sees the call itself.
        /// </summary>
        public void LightImpact() => Light++;

        public void Failure()
        {
        }
    }
}
