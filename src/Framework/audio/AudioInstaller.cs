using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;

namespace Korvel.Core.Audio;

/// <summary>Binds the audio manager (made at once, with its two sources), the sound table, the signal and the command factories.</summary>
public static class AudioInstaller
{
    public static AudioManager Install(DiContainer container, World world, IAudioDatabase audioDatabase, IAudioClipLoader loader)
    {
        container.Bind<IAudioDatabase>().FromInstance(audioDatabase).AsSingle();
        container.Bind<IAudioClipLoader>().FromInstance(loader).AsSingle();
        container.DeclareSignal<PlaySoundSignal>();
        container.Bind<PlaySoundCommand.Factory>().FromNew().AsSingle();
        container.Bind<ChangeMusicCommand.Factory>().FromNew().AsSingle();

        var root = world.CreateGameObject(nameof(AudioManager));
        root.SetActive(false);
        var sounds = world.CreateGameObject("Sounds", root.Transform).AddComponent<AudioSource>();
        var music = world.CreateGameObject("Music", root.Transform).AddComponent<AudioSource>();
        var manager = root.AddComponent<AudioManager>();
        manager.soundsSource = sounds;
        manager.musicSource = music;
        music.Volume = 0f;
        world.DontDestroyOnLoad(root);
        container.Bind<IAudioManager>().FromInstance(manager).AsSingle();
        container.Bind<AudioManager>().FromInstance(manager).AsSingle();
        // Awake needs the injected services, so the object wakes only after injection.
        container.Inject(manager);
        root.SetActive(true);
        return manager;
    }
}
