using Korvel.Core.Analytics;
using Korvel.Core.Audio;
using Korvel.Core.Commands;
using Korvel.Core.Data;
using Korvel.Core.RemoteConfigs;
using Korvel.Core.RemoteConfigs.Service;
using Korvel.Core.Services;
using Korvel.Core.Waiters;
using Modules.Core.Modules.Scripts.Model.GameData;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.Timing;

namespace StickyBlob.App;

/// <summary>
/// The project-wide services of a run: saved progress, analytics (with the event file), remote configuration,
/// audio; and the start-up that loads the records and runs the boot waiters.
/// </summary>
public sealed class AppServices : IDisposable
{
    public const string GameCompleteLoad = "game_complete_load";

    private AppServices(DiContainer container, PreferencesStore preferences)
    {
        Container = container;
        Preferences = preferences;
    }

    public DiContainer Container { get; }

    public PreferencesStore Preferences { get; }

    public User User => Container.Resolve<User>();

    public IAnalytics Analytics => Container.Resolve<IAnalytics>();

    /// <summary>True once the records are loaded and every boot waiter has finished.</summary>
    public bool IsBooted { get; private set; }

    public static AppServices Compose(World world, AppOptions options, AppSettings settings, ISoundDevice? soundDevice = null)
    {
        StickyBlob.Engine.Content.LayerTable.Load(ContentTypes.ContentRoot);
        var dataDir = DataDirectory.Resolve(options.DataDir);
        Directory.CreateDirectory(dataDir);
        var preferences = PreferencesStore.Open(dataDir);
        var container = new DiContainer();
        var services = new AppServices(container, preferences);

        SignalBusInstaller.Install(container);
        container.BindCommandFactories();
        container.Bind<World>().FromInstance(world).AsSingle();
        container.Bind<IClock>().FromInstance(new SystemClock()).AsSingle();
        container.Bind<TimeProvider>().WithId("RealTime").FromInstance(TimeProvider.System).AsSingle();

        DataModel.BindStorage(container, preferences);
        DataModel.BindData<User>(container);
        DataModel.BindData<GameDataModel>(container);

        BindAnalytics(container, world, options.Events);
        AppAds.Bind(container, settings);
        BindRemoteConfig(container, world, settings, dataDir);
        BindAudio(container, world, soundDevice, options.SoundLog);
        AnalyticsBackendsInstaller.Install(container, world, settings.Analytics(dataDir));
        GeoLookupInstaller.Install(container, world, settings.GeoLookup);

        container.BindInterfacesAndSelfTo<WaitersController>().FromNew().AsSingle().NonLazy();
        container.Start();
        return services;
    }

    /// <summary>Loads every record on its own, then runs the boot waiters; says "game_complete_load" at the end.</summary>
    public void Boot(Action? booted = null)
    {
        var sequence = new SequenceCommand();
        sequence.Add(new LoadEachDataCommand(Container.ResolveAll<DataModel>()));
        sequence.Add(Container.Resolve<IWaitersController>().GetWaitersLoader());
        sequence.Completed += (_, ok) =>
        {
            IsBooted = true;
            Log.Info(ok ? "Boot finished" : "Boot finished with failures");
            Analytics.CustomEvent(GameCompleteLoad);
            booted?.Invoke();
        };
        sequence.Execute();
    }

    /// <summary>
    /// Boots and runs zero-length frames until boot is done, so a headless run's counted frames all come after it.
    /// Waiting is bounded by the boot waiters' own time-outs (plus a margin).
    /// </summary>
    public void BootAndWait(World world, TimeSpan limit)
    {
        Boot();
        if (!BoundedWait.Until(() => IsBooted, limit, world.MainThread.Posted, () => world.Frame(0)))
        {
            Log.Error($"Boot did not finish within {limit.TotalSeconds:0} s; going on");
        }
    }

    public void Dispose()
    {
        Preferences.Save();
        Container.Dispose();
    }

    private static void BindAnalytics(DiContainer container, World world, string? eventsFile)
    {
        var hub = KorvelAdsAnalytics.Instance;
        container.Bind<KorvelAdsAnalytics>().FromInstance(hub).AsSingle();
        container.Bind<IAnalytics>().FromInstance(hub).AsSingle();
        container.Decorate<IAnalytics>().With<KorvelAnalyticsProxy>();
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

    private static void BindAudio(DiContainer container, World world, ISoundDevice? device, string? soundLog)
    {
        var content = ContentTypes.ContentRoot;
        var audio = AudioSystem.Install(world, device ?? new NullSoundDevice());
        audio.Library.LoadFile(Path.Combine(content, "sounds", "sounds.json"), audio.Device);
        var assets = new AssetDatabase(world, content, ContentTypes.CreateRegistry());
        container.Bind<AssetDatabase>().FromInstance(assets).AsSingle();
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
