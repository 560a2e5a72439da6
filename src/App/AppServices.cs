using Korvel.Core.Analytics;
using Korvel.Core.Installers;
using Korvel.Core.Loading;
using Korvel.Core.Audio;
using Korvel.Core.RemoteConfigs;
using Korvel.Core.RemoteConfigs.Service;
using Korvel.Core.Services;
using Korvel.Core.Waiters;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Timing;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Physics;
using StickyBlob.Engine.SoftBody;
using StickyBlob.Engine.Tweening;
using StickyBlob.Engine.UI;
using StickyBlob.Game.Wiring;

namespace StickyBlob.App;

/// <summary>
/// The project-wide container of a run, built by the framework's installers over this app's platform: saved
/// progress, content, analytics (with the event file), remote configuration, audio.
/// </summary>
public sealed class AppServices : IDisposable
{
    /// <summary>The application's folder under the user's data folder.</summary>
    public const string ApplicationFolderName = "StickyBlob";

    private AppServices(DiContainer container, PreferencesStore preferences, ProjectContext project)
    {
        Container = container;
        Preferences = preferences;
        Project = project;
    }

    public DiContainer Container { get; }

    public PreferencesStore Preferences { get; }

    /// <summary>The installers the project container was built from, and what stopped it when it could not be.</summary>
    public ProjectContext Project { get; }

    /// <summary>False when a required built-in asset was missing or broken: nothing is installed then.</summary>
    public bool IsInstalled { get; private set; }

    public User User => Container.Resolve<User>();

    public IAnalytics Analytics => Container.Resolve<IAnalytics>();

    /// <summary>
    /// Builds the project container the way the framework does (core installer, boot configs, loader configs with
    /// the modules and the meta-core installer, the game's configs installer, the installer templates), with the
    /// platform this app runs on bound first: the world, clocks, saved data, content, analytics, remote config, audio.
    /// </summary>
    public static AppServices Compose(World world, AppOptions options, AppSettings settings, ISoundDevice? soundDevice = null, BootOptions? boot = null)
    {
        StickyBlob.Engine.Content.LayerTable.Load(ContentTypes.ContentRoot);
        var dataDir = DataDirectory.Resolve(ApplicationFolderName, options.DataDir);
        Directory.CreateDirectory(dataDir);
        var preferences = PreferencesStore.Open(dataDir);
        var container = new DiContainer();
        InstallWorldSystems(world);
        var assets = new AssetDatabase(world, ContentTypes.ContentRoot, ContentTypes.CreateRegistry());
        world.Scenes.AddSource(new StickyBlob.Engine.Content.ContentSceneSource(assets, container.InjectGameObject));
        var project = ProjectContext.CreateDefault(container, assets);
        var services = new AppServices(container, preferences, project);
        project.Installers.Add(new PlatformInstaller(world, preferences, assets, dataDir, options, settings, soundDevice, boot));
        services.IsInstalled = project.Install();
        if (services.IsInstalled)
        {
            container.Start();
        }
        return services;
    }

    public void Dispose()
    {
        // A run that could not start wrote nothing and leaves no file behind.
        if (IsInstalled)
        {
            Preferences.Save();
        }
        Container.Dispose();
    }

    /// <summary>The engine systems the game's objects live in.</summary>
    private static void InstallWorldSystems(World world)
    {
        PhysicsWorld.Install(world);
        SoftBodySystem.Install(world);
        TweenManager.Of(world);
        ParticleEffectSystem.Install(world);
        UiSystem.Install(world);
    }

    /// <summary>What this app runs on, bound after the core installer (so it replaces the default analytics service).</summary>
    private sealed class PlatformInstaller(
        World world, PreferencesStore preferences, AssetDatabase assets, string dataDir, AppOptions options, AppSettings settings, ISoundDevice? soundDevice, BootOptions? boot)
        : IInstaller
    {
        public void InstallBindings(DiContainer container)
        {
            container.Bind<World>().FromInstance(world).AsSingle();
            container.Bind<IClock>().FromInstance(new SystemClock()).AsSingle();
            container.Bind<TimeProvider>().WithId("RealTime").FromInstance(TimeProvider.System).AsSingle();
            container.Bind<PreferencesStore>().FromInstance(preferences).AsSingle();
            container.Bind<AssetDatabase>().FromInstance(assets).AsSingle();
            if (boot is not null)
            {
                container.BindInstance(boot);
            }
            if (options.Level is { } level)
            {
                container.BindInstance(new StartLevel(level));
            }
            BindAnalytics(container, world, options.Events);
            AppAds.Bind(container, settings);
            BindRemoteConfig(container, world, settings, dataDir);
            BindAudio(container, world, assets, soundDevice, options.SoundLog);
            AnalyticsBackendsInstaller.Install(container, world, settings.Analytics(dataDir));
            GeoLookupInstaller.Install(container, world, settings.GeoLookup);
        }
    }

    private static void BindAnalytics(DiContainer container, World world, string? eventsFile)
    {
        var hub = KorvelAdsAnalytics.Instance;
        container.Bind<KorvelAdsAnalytics>().FromInstance(hub).AsSingle();
        // The hub replaces the core installer's dummy; the meta-core installer wraps it in the proxy.
        container.Rebind<IAnalytics>().FromInstance(hub).AsSingle();
        if (eventsFile is null)
        {
            return;
        }
        var go = world.CreateGameObject("AnalyticsEvents");
        go.SetActive(false);
        var manager = go.AddComponent<EventFileAnalyticsManager>();
        manager.FilePath = eventsFile;
        go.SetActive(true);
    }

    private static void BindRemoteConfig(DiContainer container, World world, AppSettings settings, string dataDir)
    {
        IRemoteValuesSource? source = null;
        try
        {
            if (settings.RemoteConfigFile is { } file)
            {
                source = new FileRemoteValuesSource(file);
            }
            else if (settings.RemoteConfigUrl is { } url)
            {
                source = new HttpRemoteValuesSource(new Uri(url), settings.RemoteConfigRequestTimeout);
            }
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            Log.Error($"Remote config source refused: {e.Message}");
        }
        var config = new FirebaseConfig { m_isRemoteConfigEnable = settings.RemoteConfigEnabled && source is not null };
        if (settings.RemoteConfigWaitTimeout is { } wait)
        {
            config.m_waitRemotesTimeout = wait;
        }
        if (source is null)
        {
            Log.Info("Remote config: no source set; the authored values stay");
        }
        container.Bind<FirebaseConfig>().FromInstance(config).AsSingle();
        container.Bind<IRemoteConfigService>().FromInstance(new RemoteConfigClient(source, new CrashLog(dataDir, TimeProvider.System))).AsSingle();

        var go = world.CreateGameObject(nameof(FirebaseManager));
        go.SetActive(false);
        var manager = go.AddComponent<FirebaseManager>();
        go.AddComponent<FirebaseEventsHandler>();
        container.Bind<FirebaseManager>().FromInstance(manager).AsSingle();
        container.Bind<IWaiter>().To<FirebaseWaiter>().FromNew().AsCached();
        container.InjectGameObject(go);
        go.SetActive(true);
    }

    private static void BindAudio(DiContainer container, World world, AssetDatabase assets, ISoundDevice? device, string? soundLog)
    {
        var content = ContentTypes.ContentRoot;
        var audio = AudioSystem.Install(world, device ?? new NullSoundDevice());
        audio.Library.LoadFile(Path.Combine(content, "sounds", "sounds.json"), audio.Device);
        var table = new LoadingAudioDatabase();
        var loader = new SoundBankClipLoader(world, assets.Manifest);
        var handle = assets.LoadByAddress<AudioDatabase>(nameof(AudioDatabase));
        handle.Completed += h =>
        {
            if (h.Result is null)
            {
                Log.Error($"Sound table not loaded ({h.Error}): the game is silent");
            }
            table.Loaded = h.Result;
            // Loaded once, a clip plays in the frame it is asked for; unloaded, its first play would come a frame late.
            foreach (var entry in h.Result?.audioClips ?? [])
            {
                if (entry.audioClip is { } clip)
                {
                    loader.Load(clip, static _ => { });
                }
            }
        };
        var manager = AudioInstaller.Install(container, world, table, loader);
        if (soundLog is not null && SoundRequestLog.Open(world, manager, soundLog) is { } log)
        {
            container.BindInterfacesAndSelfTo<SoundRequestLog>().FromInstance(log).AsSingle();
        }
    }

    /// <summary>The sound table once its asset has loaded; until then every name is unknown.</summary>
    private sealed class LoadingAudioDatabase : IAudioDatabase
    {
        public AudioDatabase? Loaded { get; set; }

        public AudioConfig? GetSoundByName(string soundName) => Loaded?.GetSoundByName(soundName);
    }
}
