/*
 * Execute loads the clip and then subscribes to Fade, a per-frame stream that moves through
 * numbered stages and writes volume and clip to the source. Reaching stage 3 ends the stream and
 * reports completion. Destroy stops the work at either point, during the load or during the fade.
 */
using Korvel.Core.Commands;
using R3;
using StickyBlob.Engine.Audio;

namespace Korvel.Core.Audio;

/// <summary>Fades the music out, switches the clip, and fades it back in to the entry's volume.</summary>
public sealed class ChangeMusicCommand : AbstractCommand
{
    private readonly AudioSource _audioSource;
    private readonly AudioConfig _audioConfig;
    private readonly IAudioClipLoader _loader;
    private IDisposable? _disposable;
    private bool _destroyed;

    public ChangeMusicCommand(AudioSource audioSource, AudioConfig audioConfig, IAudioClipLoader loader)
    {
        _audioSource = audioSource;
        _audioConfig = audioConfig;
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
            // Destroy has no subscription to dispose while the clip is loading, so this flag is
            // what keeps a late load from starting a fade.
            if (!_destroyed)
            {
                _disposable = Fade(clip).Subscribe(_ => { }, _ => OnCompleted(true));
            }
        });
    }

    /// <summary>Stops the fade where it is; no completion is reported.</summary>
    public void Destroy()
    {
        _destroyed = true;
        _disposable?.Dispose();
        _disposable = null;
    }

    private Observable<Unit> Fade(string clip)
    {
        var source = _audioSource;
        var target = Math.Clamp(_audioConfig.volume, 0f, 1f);
        var stage = 0;
        // The volume moves by one unit per second: from 0.8 the fade-out takes about 0.8 seconds,
        // and the fade-in to a target of 0.5 about half a second. A source that is already silent
        // switches clips on the first update.
        return Observable.EveryUpdate()
            .Select(_ =>
            {
                var dt = source.Time.DeltaTime;
                switch (stage)
                {
                    case 0 when source.Volume > 0f:
                        source.Volume = Math.Max(0f, source.Volume - dt);
                        break;
                    case 0:
                        source.Clip = clip;
                        source.Loop = true;
                        source.Play();
                        stage = 1;
                        break;
                    case 1:
                        // A frame passes between the switch and the fade-in.
                        stage = 2;
                        break;
                    case 2 when source.Volume < target:
                        // Never past the entry's volume, however long the frame.
                        source.Volume = Math.Min(target, source.Volume + dt);
                        break;
                    // Reached once the volume is at or above the target, so a target of 0 ends
                    // here without any fade-in. TakeWhile does not pass stage 3 on but completes
                    // the stream.
                    default:
                        stage = 3;
                        break;
                }
                return stage;
            })
            .TakeWhile(s => s < 3)
            .Select(_ => Unit.Default);
    }

    public override string ToString() => $"{nameof(ChangeMusicCommand)}({_audioConfig})";

    public sealed class Factory(IAudioClipLoader loader)
    {
        public ChangeMusicCommand Create(AudioSource audioSource, AudioConfig audioConfig) => new(audioSource, audioConfig, loader);
    }
}
