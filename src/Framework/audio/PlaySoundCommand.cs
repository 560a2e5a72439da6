using Korvel.Core.Commands;
using StickyBlob.Engine.Audio;

namespace Korvel.Core.Audio;

/// <summary>Loads a clip and plays it once on the shared sound source, at the entry's volume and the given pitch.</summary>
public sealed class PlaySoundCommand : AbstractCommand
{
    private readonly AudioSource _audioSource;
    private readonly AudioConfig _audioConfig;
    private readonly float _pitch;
    private readonly IAudioClipLoader _loader;

    public PlaySoundCommand(AudioSource audioSource, AudioConfig audioConfig, float pitch, IAudioClipLoader loader)
    {
        _audioSource = audioSource;
        _audioConfig = audioConfig;
        _pitch = pitch;
        _loader = loader;
    }

    public override void Execute()
    {
        if (_audioConfig.audioClip is null)
        {
            return;
        }
        _loader.Load(_audioConfig.audioClip, clip =>
        {
            PlayLoaded(_audioSource, _audioConfig, _pitch, clip);
            OnCompleted(true);
        });
    }

    /// <summary>What the command does once its clip is loaded: plays it once on the shared source.</summary>
    public static void PlayLoaded(AudioSource audioSource, AudioConfig audioConfig, float pitch, string clip)
    {
        // The pitch belongs to the shared source: it also bends the tail of earlier one-shots.
        audioSource.Pitch = pitch;
        audioSource.PlayOneShot(clip, audioConfig.volume);
    }

    public override string ToString() => $"{nameof(PlaySoundCommand)}({_audioConfig})";

    public sealed class Factory(IAudioClipLoader loader)
    {
        public PlaySoundCommand Create(AudioSource audioSource, AudioConfig audioConfig, float pitch) => new(audioSource, audioConfig, pitch, loader);
    }
}
