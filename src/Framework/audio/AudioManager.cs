/*
 * Turns a name into sound. PlaySound looks the entry up, plays it on soundsSource directly when
 * its clip is loaded or through a PlaySoundCommand otherwise, then starts the cooldown and reports
 * the outcome to Requested. PlayMusic uses the same table but keeps one current ChangeMusicCommand
 * for musicSource, and neither checks nor starts the cooldown. The signal bus and musicSource must
 * be set before Awake, which subscribes to the one and turns on looping for the other.
 */
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Signals;

namespace Korvel.Core.Audio;

/// <summary>Plays sounds and music by name from the sound table, under one global cooldown.</summary>
public sealed class AudioManager : Component, IAudioManager
{
    private ChangeMusicCommand? _changeMusicCommand;
    /// <summary>
    /// Seconds left in which new sounds are dropped. Update counts it down by frame time and may
    /// leave it slightly below zero, hence the tests for greater than zero.
    /// </summary>
    private float _cooldown;
    private IDisposable? _signalSubscription;

    [Inject(Optional = true)]
    public SignalBus? _signalBus { get; set; }

    [Inject]
    public IAudioDatabase _audioDatabase { get; set; } = null!;

    [Inject]
    public PlaySoundCommand.Factory _playSoundFactory { get; set; } = null!;

    /// <summary>Tells whether a clip is loaded already; then the sound plays at once, without a command.</summary>
    [Inject(Optional = true)]
    public IAudioClipLoader? _clipLoader { get; set; }

    [Inject]
    public ChangeMusicCommand.Factory _changeMusicFactory { get; set; } = null!;

    public AudioSource soundsSource { get; set; } = null!;

    public AudioSource musicSource { get; set; } = null!;

    public bool CanPlay { get; set; } = true;

    public bool IsCooldown => _cooldown > 0f;

    /// <summary>Raised after every <see cref="PlaySound"/> with what became of it (a run's sound log listens).</summary>
    public event Action<SoundRequest>? Requested;

    protected override void Awake()
    {
        if (_signalBus is not null)
        {
            _signalSubscription = _signalBus.Subscribe<PlaySoundSignal>(OnPlaySoundSignal);
        }
        if (musicSource is not null)
        {
            musicSource.Loop = true;
        }
    }

    protected override void OnDestroy()
    {
        _signalSubscription?.Dispose();
        _signalSubscription = null;
        _changeMusicCommand?.Destroy();
    }

    protected override void Update()
    {
        if (_cooldown > 0f)
        {
            _cooldown -= Time.DeltaTime;
        }
    }

    public void PlaySound(string soundName, float pitch, float cooldown)
    {
        var outcome = Play(soundName, pitch, cooldown);
        if (Requested is { } listeners)
        {
            SafeCallbacks.InvokeEach(listeners, new SoundRequest(soundName, pitch, cooldown, outcome), static r => $"Sound request listener failed on \"{r.SoundName}\"");
        }
    }

    private SoundRequestOutcome Play(string soundName, float pitch, float cooldown)
    {
        // The order of the checks decides the reported outcome: during a cooldown even an unknown
        // name is reported as Cooldown, not Unknown.
        if (_cooldown > 0f)
        {
            return SoundRequestOutcome.Cooldown;
        }
        if (!CanPlay)
        {
            return SoundRequestOutcome.Disabled;
        }
        if (string.IsNullOrEmpty(soundName))
        {
            return SoundRequestOutcome.NoName;
        }
        var entry = _audioDatabase.GetSoundByName(soundName);
        if (entry is null)
        {
            return SoundRequestOutcome.Unknown;
        }
        if (entry.audioClip is { } clip && _clipLoader is not null && _clipLoader.TryGetLoaded(clip, out var loaded))
        {
            // A clip stays loaded once it is: replaying it needs no load, so no command (sounds play every few frames).
            PlaySoundCommand.PlayLoaded(soundsSource, entry, pitch, loaded);
        }
        else
        {
            _playSoundFactory.Create(soundsSource, entry, pitch).Execute();
        }
        // Starts even while the clip is still loading, since acceptance does not wait for the
        // load. Zero or less starts no cooldown.
        if (cooldown > 0f)
        {
            _cooldown = cooldown;
        }
        return SoundRequestOutcome.Accepted;
    }

    public void PlayMusic(string musicName)
    {
        if (!CanPlay || string.IsNullOrEmpty(musicName))
        {
            return;
        }
        var entry = _audioDatabase.GetSoundByName(musicName);
        if (entry is null)
        {
            return;
        }
        // Stopping the previous fade first keeps two commands from driving the volume of one
        // source; the new fade goes on from the volume it finds.
        _changeMusicCommand?.Destroy();
        var command = _changeMusicFactory.Create(musicSource, entry);
        _changeMusicCommand = command;
        command.Completed += (_, _) =>
        {
            // Only the command that is still current may clear the field; otherwise a late
            // completion of an older one would drop the reference to its successor, which could
            // then no longer be destroyed.
            if (ReferenceEquals(_changeMusicCommand, command))
            {
                _changeMusicCommand = null;
            }
        };
        // Runs last, so the field and the handler are in place even if the command completes
        // within this call.
        command.Execute();
    }

    public void MuteSounds() => soundsSource.Mute = true;

    public void UnMuteSounds() => soundsSource.Mute = false;

    public void MuteMusic() => musicSource.Mute = true;

    public void UnMuteMusic() => musicSource.Mute = false;

    private void OnPlaySoundSignal(PlaySoundSignal signal) => PlaySound(signal.SoundName, signal.Pitch, signal.Cooldown);
}
