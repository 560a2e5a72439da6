/*
 * Keeps on/off settings in the user record and applies them to sound and haptics. Init must run
 * first: it reads the flag through OnStartEnable, draws the matching image and hooks up the click.
 * Each press then goes through Toggle, which flips the state, redraws, lets the subclass's OnPush
 * write and apply the flag, and saves last. The sound switch also fires a signal, which
 * AudioSettingsListener uses to turn its audio source on or off while it is enabled.
 */
using Korvel.Core.Audio;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Haptics;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.UI;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Screens;

/// <summary>A two-state switch kept in the user record: each press flips it, acts on it and saves the record.</summary>
public abstract class SettingsButton : Component
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal Button? m_button;
    internal Image? m_enableImage;
    internal Image? m_disableImage;
#pragma warning restore CS0649

    private bool m_isActive;
    /// <summary>
    /// Held in a field so that Init passes the same delegate to RemoveListener and AddListener.
    /// </summary>
    private Action? _onClick;

    [Inject]
    public User m_user { get; set; } = null!;

    public bool IsActive => m_isActive;

    public Button? Button => m_button;

    public void Init()
    {
        m_enableImage?.GameObject.SetActive(false);
        m_disableImage?.GameObject.SetActive(false);
        m_isActive = OnStartEnable();
        ChangeView();
        _onClick ??= Toggle;
        // Removing first keeps a repeated Init from adding a second listener; two would flip the
        // state twice on one click.
        m_button?.OnClick.RemoveListener(_onClick);
        m_button?.OnClick.AddListener(_onClick);
    }

    /// <summary>
    /// Clears every listener on the button, including ones added elsewhere; Init has to run again
    /// before a click toggles.
    /// </summary>
    public void DeInit() => m_button?.OnClick.RemoveAllListeners();

    /// <summary>Presses the switch (the click, and the desktop key).</summary>
    public void Toggle()
    {
        m_isActive = !m_isActive;
        ChangeView();
        OnPush(m_isActive);
        // Saving comes after OnPush because that is where the new value reaches the record.
        m_user.Save();
    }

    /// <summary>Takes the state from the record again (after it changed elsewhere) without acting.</summary>
    public void SyncFromRecord()
    {
        // The subclasses also push the recorded flag to the audio manager or haptics here, but no
        // signal is fired and nothing is saved.
        m_isActive = OnStartEnable();
        ChangeView();
    }

    public void ChangeView()
    {
        m_enableImage?.GameObject.SetActive(m_isActive);
        m_disableImage?.GameObject.SetActive(!m_isActive);
        if (m_button is not null)
        {
            // The button's target graphic follows the image that is now visible, since the other
            // one has just been deactivated.
            m_button.TargetGraphic = m_isActive ? m_enableImage : m_disableImage;
        }
    }

    public abstract bool OnStartEnable();

    public abstract void OnPush(bool nowIsActive);
}

/// <summary>The sound switch: the audio manager may play, and "Audio" tells the listeners.</summary>
public sealed class SoundSettingsButton : SettingsButton
{
    [Inject]
    public IAudioManager m_audio { get; set; } = null!;

    [Inject]
    public SignalBus m_signalBus { get; set; } = null!;

    public override bool OnStartEnable()
    {
        // Reading the state also applies it, so the audio manager matches the record from Init on,
        // before any press.
        m_audio.CanPlay = m_user.Data.SoundEnabled;
        return m_user.Data.SoundEnabled;
    }

    public override void OnPush(bool nowIsActive)
    {
        m_user.Data.SoundEnabled = nowIsActive;
        m_audio.CanPlay = nowIsActive;
        m_signalBus.TryFireId(StickyPlayer.AUDIO_SIGNAL_ID, nowIsActive);
    }
}

/// <summary>The haptics switch; switching it on plays one light tap.</summary>
public sealed class HapticSettingsButton : SettingsButton
{
    [Inject(Optional = true)]
    public IHaptics? Haptics { get; set; }

    public override bool OnStartEnable()
    {
        if (Haptics is not null)
        {
            Haptics.IsEnabled = m_user.Data.VibrationEnabled;
        }
        return m_user.Data.VibrationEnabled;
    }

    public override void OnPush(bool nowIsActive)
    {
        m_user.Data.VibrationEnabled = nowIsActive;
        if (Haptics is null)
        {
            // Without haptics the choice is still recorded, and Toggle still saves it.
            return;
        }
        Haptics.IsEnabled = nowIsActive;
        if (nowIsActive)
        {
            // Comes after IsEnabled is set, so the tap is requested with haptics already on.
            Haptics.LightImpact();
        }
    }
}

/// <summary>Keeps an audio source in step with the sound switch.</summary>
public sealed class AudioSettingsListener : Component
{
#pragma warning disable CS0649 // Authored: content sets it by name.
    internal StickyBlob.Engine.Audio.AudioSource? m_audioSource;
#pragma warning restore CS0649

    private IDisposable? _audio;

    [Inject]
    public SignalBus m_signalBus { get; set; } = null!;

    [Inject]
    public User m_user { get; set; } = null!;

    public StickyBlob.Engine.Audio.AudioSource? AudioSource
    {
        get => m_audioSource;
        set => m_audioSource = value;
    }

    protected override void Start()
    {
        if (m_audioSource is not null)
        {
            // The signal reports presses only, so the starting state has to come from the record.
            m_audioSource.Enabled = m_user.Data.SoundEnabled;
        }
    }

    protected override void OnEnable()
    {
        // Drops any earlier subscription, so one press never reaches OnAudio twice.
        _audio?.Dispose();
        _audio = m_signalBus?.SubscribeId<bool>(StickyPlayer.AUDIO_SIGNAL_ID, OnAudio);
    }

    protected override void OnDisable()
    {
        _audio?.Dispose();
        _audio = null;
    }

    private void OnAudio(bool on)
    {
        if (m_audioSource is not null)
        {
            m_audioSource.Enabled = on;
        }
    }
}
