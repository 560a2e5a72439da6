using StickyBlob.Engine.Animation;

namespace Korvel.Core.UI;

/// <summary>
/// One animated element of a panel or widget: it drives an engine animator whose state graph reacts to
/// "play_show" and "play_hide" and rests in "ui_panel_anim_show" or "ui_panel_anim_hide" on layer 0.
/// </summary>
public sealed class UIPanelAnimator
{
    public const string UseInstanceParameter = "use_instance";
    public const string HorizontalAlignParameter = "horizontal_align";
    public const string VerticalAlignParameter = "vertical_align";
    public const string UseScaleParameter = "use_scale";
    public const string PlayShowTrigger = "play_show";
    public const string PlayHideTrigger = "play_hide";
    public const string ShowState = "ui_panel_anim_show";
    public const string HideState = "ui_panel_anim_hide";

    private static readonly int UseInstanceId = Animator.StringToHash(UseInstanceParameter);
    private static readonly int HorizontalAlignId = Animator.StringToHash(HorizontalAlignParameter);
    private static readonly int VerticalAlignId = Animator.StringToHash(VerticalAlignParameter);
    private static readonly int UseScaleId = Animator.StringToHash(UseScaleParameter);
    private static readonly int PlayShowId = Animator.StringToHash(PlayShowTrigger);
    private static readonly int PlayHideId = Animator.StringToHash(PlayHideTrigger);

    // Authored: content sets these by name.
    private Animator? m_animator;
    private Config m_showConfig = new();
    private Config m_hideConfig = new();

    public UIPanelAnimator()
    {
    }

    public UIPanelAnimator(Animator? animator, Config? showConfig = null, Config? hideConfig = null)
    {
        m_animator = animator;
        m_showConfig = showConfig ?? new Config();
        m_hideConfig = hideConfig ?? new Config();
    }

    public Animator? Animator => m_animator is { IsDestroyed: false } animator ? animator : null;

    public Config ShowConfig => m_showConfig ??= new Config();

    public Config HideConfig => m_hideConfig ??= new Config();

    public void PlayShow(bool showInstance) => Play(ShowConfig, showInstance, PlayHideId, PlayShowId);

    public void PlayHide(bool hideInstance) => Play(HideConfig, hideInstance, PlayShowId, PlayHideId);

    /// <summary>Whether the animator rests in the shown state on layer 0; false without an animator.</summary>
    public bool IsShow() => Animator is { } animator && animator.GetCurrentStateName(0) == ShowState;

    /// <summary>Whether the animator rests in the hidden state on layer 0; false without an animator.</summary>
    public bool IsHide() => Animator is { } animator && animator.GetCurrentStateName(0) == HideState;

    /// <summary>Shown, or nothing to wait for: an entry without an animator never reports a state, so it counts as arrived.</summary>
    public bool HasArrivedShown() => Animator is null || IsShow();

    /// <summary>Hidden, or nothing to wait for (see <see cref="HasArrivedShown"/>).</summary>
    public bool HasArrivedHidden() => Animator is null || IsHide();

    private void Play(Config config, bool instance, int resetTrigger, int setTrigger)
    {
        if (Animator is not { } animator)
        {
            return;
        }
        animator.Speed = config.Speed;
        animator.SetBool(UseInstanceId, instance || config.UseInstance);
        animator.SetInteger(HorizontalAlignId, (int)config.HorizontalAlign);
        animator.SetInteger(VerticalAlignId, (int)config.VerticalAlign);
        animator.SetBool(UseScaleId, config.UseScale);
        animator.ResetTrigger(resetTrigger);
        animator.SetTrigger(setTrigger);
    }

    /// <summary>How an element shows or hides.</summary>
    public sealed class Config
    {
        // Authored: content sets these by name.
        private float m_delay;
        private float m_speed = 1f;
        private bool m_useInstance;
        private bool m_useScale;
        private MoveHorizontalAlign m_horizontalAlign;
        private MoveVerticalAlign m_verticalAlign;

        public Config()
        {
        }

        public Config(float delay = 0f, float speed = 1f, bool useInstance = false, bool useScale = false,
            MoveHorizontalAlign horizontalAlign = MoveHorizontalAlign.Center, MoveVerticalAlign verticalAlign = MoveVerticalAlign.Center)
        {
            m_delay = delay;
            m_speed = speed;
            m_useInstance = useInstance;
            m_useScale = useScale;
            m_horizontalAlign = horizontalAlign;
            m_verticalAlign = verticalAlign;
        }

        /// <summary>Seconds after the start of the show or hide before this element starts.</summary>
        public float Delay => m_delay;

        public float Speed => m_speed;

        public bool UseInstance => m_useInstance;

        public bool UseScale => m_useScale;

        public MoveHorizontalAlign HorizontalAlign => m_horizontalAlign;

        public MoveVerticalAlign VerticalAlign => m_verticalAlign;
    }
}
