using System.Numerics;
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Tweening;
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>
/// The standard show and hide motion of a panel element. It gives the <see cref="Animator"/> on its object
/// the panel state graph (unless one is set already) and plays the moving states with tweens: the show fades
/// in, scales up from <c>m_showFromScale</c> when "use_scale" is set and slides in from the side that
/// "horizontal_align"/"vertical_align" name; the hide runs the other way. The resting states snap to the end pose.
/// </summary>
public sealed class UiPanelMotion : Component
{
    // Authored: content sets these by name.
    private float m_showDuration = 0.3f;
    private float m_hideDuration = 0.2f;
    private float m_showFromScale = 0.9f;
    private float m_hideToScale = 0.95f;
    private float m_moveDistance = 240f;
    private Ease m_showEase = Ease.OutBack;
    private Ease m_fadeInEase = Ease.OutQuad;
    private Ease m_hideEase = Ease.InQuad;

    private Animator? _animator;
    private AnimatorStateGraph? _graph;
    private CanvasGroup? _group;
    private RectTransform? _rect;
    private Vector2 _restPosition;
    private bool _atHiddenRest;

    public float ShowDuration => m_showDuration;

    public float HideDuration => m_hideDuration;

    public Animator? Animator => _animator;

    public CanvasGroup? CanvasGroup => _group;

    /// <summary>Sets the motion's timing and shape (code-built panels; content sets the fields) and rebuilds its own graph.</summary>
    public void Configure(float showDuration, float hideDuration, float showFromScale = 0.9f, float hideToScale = 0.95f, float moveDistance = 240f)
    {
        m_showDuration = Math.Max(0f, showDuration);
        m_hideDuration = Math.Max(0f, hideDuration);
        m_showFromScale = showFromScale;
        m_hideToScale = hideToScale;
        m_moveDistance = moveDistance;
        if (_animator is not null && ReferenceEquals(_animator.Controller, _graph))
        {
            // The lengths live in the graph's states, so a graph of our own is made anew.
            _graph = UiPanelAnimatorGraph.Create(this, m_showDuration, m_hideDuration);
            _animator.Controller = _graph;
        }
    }

    protected override void Awake()
    {
        _animator = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _rect = GetComponent<RectTransform>();
        _restPosition = _rect?.AnchoredPosition ?? Vector2.Zero;
        if (_animator.Controller is null)
        {
            _graph = UiPanelAnimatorGraph.Create(this, m_showDuration, m_hideDuration);
            _animator.Controller = _graph;
        }
        // Hidden from the first drawn frame, before the graph has entered its resting state.
        Rest(shown: false);
    }

    /// <summary>Snaps to the shown or hidden pose.</summary>
    internal void Rest(bool shown)
    {
        KillTweens();
        _atHiddenRest = !shown;
        Transform.LocalScale = Vector3.One;
        if (_rect is not null)
        {
            _rect.AnchoredPosition = _restPosition;
        }
        if (_group is not null)
        {
            _group.Alpha = shown ? 1f : 0f;
            _group.BlocksRaycasts = shown;
            _group.Interactable = shown;
        }
    }

    /// <summary>Starts the show or hide tweens over <paramref name="length"/> seconds of the animator's time.</summary>
    internal void Move(bool showing, Animator animator, float length)
    {
        KillTweens();
        var speed = animator.Speed;
        var duration = speed > 0f ? length / speed : length;
        var useScale = animator.GetBool(UIPanelAnimator.UseScaleParameter);
        var offset = Offset(
            (MoveHorizontalAlign)animator.GetInteger(UIPanelAnimator.HorizontalAlignParameter),
            (MoveVerticalAlign)animator.GetInteger(UIPanelAnimator.VerticalAlignParameter));
        var manager = TweenManager.Of(World);
        if (showing)
        {
            if (_atHiddenRest)
            {
                // From the hidden pose; a show that interrupts a hide carries on from where the hide got to.
                if (useScale)
                {
                    Transform.LocalScale = new Vector3(m_showFromScale, m_showFromScale, 1f);
                }
                if (_rect is not null)
                {
                    _rect.AnchoredPosition = _restPosition + offset;
                }
            }
            _atHiddenRest = false;
            if (_group is not null)
            {
                _group.BlocksRaycasts = true;
                _group.Interactable = true;
                CanvasGroupTween.DoAlpha(_group, 1f, duration).SetEase(m_fadeInEase).SetId(this);
            }
            Transform.TweenScale(Vector3.One, duration).SetEase(m_showEase).SetId(this);
            if (_rect is not null)
            {
                var rect = _rect;
                manager.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, _restPosition, duration)
                    .SetEase(m_showEase).SetLink(GameObject).SetId(this);
            }
            return;
        }
        if (_group is not null)
        {
            // No second tap on a panel that is going away.
            _group.BlocksRaycasts = false;
            _group.Interactable = false;
            CanvasGroupTween.DoAlpha(_group, 0f, duration).SetEase(m_hideEase).SetId(this);
        }
        if (useScale)
        {
            Transform.TweenScale(new Vector3(m_hideToScale, m_hideToScale, 1f), duration).SetEase(m_hideEase).SetId(this);
        }
        if (_rect is not null && offset != Vector2.Zero)
        {
            var rect = _rect;
            manager.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, _restPosition + offset, duration)
                .SetEase(m_hideEase).SetLink(GameObject).SetId(this);
        }
    }

    private Vector2 Offset(MoveHorizontalAlign horizontal, MoveVerticalAlign vertical)
    {
        // Rectangles are y-up: Top lies above the rest position.
        var x = horizontal switch { MoveHorizontalAlign.Left => -m_moveDistance, MoveHorizontalAlign.Right => m_moveDistance, _ => 0f };
        var y = vertical switch { MoveVerticalAlign.Top => m_moveDistance, MoveVerticalAlign.Bottom => -m_moveDistance, _ => 0f };
        return new Vector2(x, y);
    }

    private void KillTweens()
    {
        if (World.Services.Get<TweenManager>() is { } manager)
        {
            manager.Kill(this);
        }
    }
}
