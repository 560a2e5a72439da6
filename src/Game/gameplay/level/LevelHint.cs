using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.UI;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Level;

/// <summary>
/// Teaches the controls on the level it is authored in: shows the hold text until the first finger goes down, and
/// the release text once the held blob has come as far along the path as the release point, until the finger lifts.
/// </summary>
public sealed class LevelHint : Component
{
    internal string m_holdText = "Hold to swing";
    internal string m_releaseText = "Release to stop";
    internal Transform? m_releasePoint;
    internal Color m_color = new(0.36f, 0.29f, 0.54f, 1f);

    private readonly Subscriptions m_subscriptions = new();
    private GameObject? m_pill;
    private Text? m_text;
    private Stage m_stage;
    private StickyLevel? m_level;

    private enum Stage
    {
        WaitingForHold,
        Holding,
        WaitingForRelease,
        Done,
    }

    [Inject(Optional = true)]
    public StickyPlayer? Player { get; set; }

    [Inject(Optional = true)]
    public TouchService? TouchService { get; set; }

    /// <summary>The text on screen now; empty when the hint is hidden.</summary>
    public string Shown => m_pill is { ActiveSelf: true } && m_text is not null ? m_text.Value : string.Empty;

    protected override void Awake() => BuildPill();

    protected override void OnEnable()
    {
        if ((TouchService ?? World.Services.Get<TouchService>()) is { } touch)
        {
            m_subscriptions.Add(touch.SubscribeFingerDown(OnFingerDown));
            m_subscriptions.Add(touch.SubscribeFingerUp(OnFingerUp));
        }
        m_level = GameObject.GetComponentInParent<StickyLevel>();
        m_stage = Stage.WaitingForHold;
        Show(m_holdText);
    }

    protected override void OnDisable() => m_subscriptions.Release();

    // After the frame's updates: the blob's centre is read as late as the frame allows, so the skin's step has had
    // the updates' time to finish on its helper thread (the hint still changes in the frame it is drawn in).
    protected override void LateUpdate()
    {
        // A run that has ended (won or lost) is followed by the result screens: the hint must not stand over them.
        if (m_stage != Stage.Done && m_level is { IsRunEnded: true })
        {
            m_stage = Stage.Done;
            Show(null);
            return;
        }
        if (m_stage != Stage.Holding || m_releasePoint is null || Player is null)
        {
            return;
        }
        // The levels run along +Z: the blob has come far enough once its centre passes the point's depth.
        if (Player.Center.Z >= m_releasePoint.Position.Z)
        {
            m_stage = Stage.WaitingForRelease;
            Show(m_releaseText);
        }
    }

    private void OnFingerDown(Finger finger)
    {
        if (m_stage == Stage.WaitingForHold)
        {
            m_stage = m_releasePoint is null ? Stage.Done : Stage.Holding;
            Show(null);
        }
    }

    // A finger lifted before the release point changes nothing: a later hold may carry the blob there.
    private void OnFingerUp(Finger finger)
    {
        if (m_stage == Stage.WaitingForRelease)
        {
            m_stage = Stage.Done;
            Show(null);
        }
    }

    private void Show(string? text)
    {
        if (m_pill is null || m_text is null)
        {
            return;
        }
        if (text is not null)
        {
            m_text.Value = text;
        }
        m_pill.SetActive(text is not null);
    }

    private void BuildPill()
    {
        var canvasGo = World.CreateGameObject("HintCanvas", Transform);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = 90;
        canvasGo.AddComponent<RectTransform>().StretchFull();

        m_pill = World.CreateGameObject("HintPill", canvasGo.Transform);
        var rect = m_pill.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, 330f);
        rect.SizeDelta = new Vector2(620f, 130f);
        var image = m_pill.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 0.9f);
        image.CornerRadius = 65f;
        image.RaycastTarget = false;

        var label = World.CreateGameObject("HintText", m_pill.Transform);
        label.AddComponent<RectTransform>().StretchFull();
        m_text = label.AddComponent<Text>();
        m_text.FontSize = 58f;
        m_text.Color = m_color;
        m_text.Wrap = false;
        m_text.RaycastTarget = false;
        m_pill.SetActive(false);
    }
}
