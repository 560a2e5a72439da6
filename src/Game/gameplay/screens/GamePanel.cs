using System.Globalization;
using System.Numerics;
using Korvel.Core.UI;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.Tweening;
using StickyBlob.Engine.UI;
using StickyBlob.Game.Gameplay.Level;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Screens;

/// <summary>
/// The in-game overlay: the level number, a bar of the way already covered towards the finish (it moves on every
/// stick, and back when the blob ends farther away), and confetti on a win.
/// </summary>
public class GamePanel : UIPanel, IConfettiPanel
{
    public const float SLIDER_DURATION = 0.5f;

#pragma warning disable CS0649 // Authored: content sets these by name.
    internal GameObject? m_finishSliderObject;
    internal Slider? m_slider;
    internal Text? m_levelText;
    internal UiConfetti? m_confettiParticleSystem;
#pragma warning restore CS0649

    private float m_startMagnitude;
    private Transform? _measuredFinish;
    // The bar glides to each new value over SLIDER_DURATION, eased like a tween; the panel moves it itself, since a
    // stick comes every second or so and a fresh tween (and its callbacks) for each would allocate during play.
    private bool m_sliderMoving;
    private float m_sliderFrom;
    private float m_sliderTo;
    private float m_sliderElapsed;
    private Ease m_sliderEase = Ease.OutQuad;
    private IDisposable? _stick;
    private IDisposable? _finish;
    private bool _playerEvents;

    [Inject]
    public User m_user { get; set; } = null!;

    [Inject]
    public StickyPlayer m_player { get; set; } = null!;

    [Inject]
    public SignalBus m_signalBus { get; set; } = null!;

    public float SliderValue => m_slider?.Value ?? 0f;

    public string LevelText => m_levelText?.Value ?? string.Empty;

    public bool IsFinishSliderShown => m_finishSliderObject?.ActiveSelf ?? false;

    public UiConfetti? Confetti => m_confettiParticleSystem;

    public override void ShowPanel(bool showInstance)
    {
        var again = State is PanelState.Show or PanelState.Showing;
        base.ShowPanel(showInstance);
        if (again)
        {
            return;
        }
        if (m_levelText is not null)
        {
            m_levelText.Value = (m_user.Data.CurrentLevelIndex.Value + 1).ToString(CultureInfo.InvariantCulture);
        }
        m_slider?.SetValueWithoutNotify(0f);
        // A panel shown again before its last hide settled is the same object: its finish mark was hidden at the
        // last finish and must come back, as on a freshly made panel.
        m_finishSliderObject?.SetActive(true);
        MeasureStart();
        _finish?.Dispose();
        _finish = m_signalBus.Subscribe<FinishPlatform>(OnPlayerFinished);
        _stick?.Dispose();
        _stick = m_signalBus.Subscribe<StickyPart>(OnPlayerStick);
        if (!_playerEvents)
        {
            m_player.OnPlayerFail += OnPlayerFail;
            m_player.OnPlayerReachTarget += OnPlayerReachTarget;
            _playerEvents = true;
        }
    }

    public override void HidePanel(bool hideInstance)
    {
        Unsubscribe();
        TryDisableTween();
        m_slider?.SetValueWithoutNotify(0f);
        base.HidePanel(hideInstance);
    }

    public void ShowConfettiFX()
    {
        if (m_confettiParticleSystem is { IsDestroyed: false } confetti)
        {
            confetti.Clear();
            confetti.Play();
        }
    }

    public void MoveSliderAnim(float endValue)
    {
        TryDisableTween();
        if (m_slider is not { } slider)
        {
            return;
        }
        m_sliderFrom = slider.Value;
        m_sliderTo = endValue;
        m_sliderElapsed = 0f;
        m_sliderEase = TweenManager.Of(World).DefaultEase;
        m_sliderMoving = true;
    }

    public void TryDisableTween() => m_sliderMoving = false;

    protected override void Update()
    {
        if (!m_sliderMoving)
        {
            return;
        }
        if (m_slider is not { } slider)
        {
            m_sliderMoving = false;
            return;
        }
        m_sliderElapsed += Time.DeltaTime;
        var t = Math.Min(m_sliderElapsed / SLIDER_DURATION, 1f);
        slider.SetValueWithoutNotify(m_sliderFrom + (m_sliderTo - m_sliderFrom) * Easing.Evaluate(m_sliderEase, t));
        m_sliderMoving = t < 1f;
    }

    public void OnPlayerStick(StickyPart part)
    {
        var d = DistanceToFinish();
        var q = m_startMagnitude > 0f ? Math.Clamp(d / m_startMagnitude, 0f, 1f) : 0f;
        MoveSliderAnim(1f - q);
    }

    public void OnPlayerFinished(FinishPlatform platform)
    {
        _stick?.Dispose();
        _stick = null;
        MoveSliderAnim(1f);
        m_finishSliderObject?.SetActive(false);
    }

    public void OnPlayerFail()
    {
        _stick?.Dispose();
        _stick = null;
    }

    public void OnPlayerReachTarget()
    {
        _stick?.Dispose();
        _stick = null;
    }

    /// <summary>
    /// A panel shown again at once for the next sub-level can be shown before that sub-level has placed the player:
    /// the start distance is then measured again as soon as the player heads for a new finish.
    /// </summary>
    public override void Tick()
    {
        base.Tick();
        if (_stick is not null && !ReferenceEquals(m_player?.FinishPlatform, _measuredFinish))
        {
            MeasureStart();
        }
    }

    protected override void Awake() => m_confettiParticleSystem?.Clear();

    private void MeasureStart()
    {
        m_startMagnitude = DistanceToFinish();
        _measuredFinish = m_player?.FinishPlatform;
    }

    protected override void OnDestroy() => Unsubscribe();

    private float DistanceToFinish() =>
        m_player.FinishPlatform is { } finish ? Vector3.Distance(finish.Position, m_player.Center) : 0f;

    private void Unsubscribe()
    {
        _stick?.Dispose();
        _stick = null;
        _finish?.Dispose();
        _finish = null;
        if (_playerEvents && m_player is not null)
        {
            m_player.OnPlayerFail -= OnPlayerFail;
            m_player.OnPlayerReachTarget -= OnPlayerReachTarget;
            _playerEvents = false;
        }
    }
}
