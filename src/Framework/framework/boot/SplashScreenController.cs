using System.Collections;
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Routines;
using StickyBlob.Engine.UI;

namespace Korvel.Core.Loading;

/// <summary>
/// The splash: its animator plays the "show" trigger at a speed of 1 / <c>m_screenTime</c> and the splash ends once
/// the animator is back in its "default" state. Without an authored graph the animator gets the plain one: a
/// "show" state of one second of animator time between two "default" rests. The group fades in and out meanwhile.
/// </summary>
public sealed class SplashScreenController : Component
{
    public const string SHOW_TRIGGER = "show";
    public const string DEFAULT_STATE = "default";
    public const string SHOW_STATE = "show";

    // Authored.
    private float m_screenTime = 2.5f;
    private Animator? m_animator;
    internal CanvasGroup? m_canvasGroup;

    private RoutineHandle? m_showScreensRoutine;

    public bool IsShow => m_showScreensRoutine is { IsRunning: true };

    public float ScreenTime
    {
        get => m_screenTime;
        set => m_screenTime = value;
    }

    public Animator? Animator
    {
        get => m_animator;
        set => m_animator = value;
    }

    public void Initialize() => Initialize(0f);

    /// <summary>
    /// As <see cref="Initialize()"/>, with <paramref name="shownSeconds"/> of the splash already on screen before it
    /// started (the window's backdrop, its first frame): the animator starts that far into "show", so the splash
    /// ends <c>m_screenTime</c> after its first frame was drawn.
    /// </summary>
    public void Initialize(float shownSeconds)
    {
        GameObject.SetActive(true);
        m_showScreensRoutine = StartRoutine(ShowScreensRoutine(shownSeconds > 0f && float.IsFinite(shownSeconds) ? shownSeconds : 0f));
    }

    public void DeInitialize()
    {
        if (m_showScreensRoutine is { IsRunning: true })
        {
            StopRoutine(m_showScreensRoutine);
        }
        m_showScreensRoutine = null;
        GameObject.SetActive(false);
    }

    /// <summary>The plain splash graph: "default" → (trigger "show") → "show", one second long → "default".</summary>
    public static AnimatorStateGraph CreateDefaultGraph()
    {
        var layer = new AnimatorLayer("Base") { StartState = DEFAULT_STATE };
        layer.AddState(DEFAULT_STATE);
        layer.AddState(SHOW_STATE, 1f);
        layer.AddTransition(DEFAULT_STATE, SHOW_STATE).WhenTrigger(SHOW_TRIGGER);
        layer.AddTransition(SHOW_STATE, DEFAULT_STATE).WithExitTime(1f);
        return new AnimatorStateGraph(layer);
    }

    private IEnumerator ShowScreensRoutine(float shownSeconds)
    {
        var animator = m_animator;
        if (animator is null)
        {
            m_showScreensRoutine = null;
            yield break;
        }
        animator.Controller ??= CreateDefaultGraph();
        var seconds = m_screenTime > 0f && float.IsFinite(m_screenTime) ? m_screenTime : 0.01f;
        animator.Speed = 1f / seconds;
        animator.SetTrigger(SHOW_TRIGGER);
        var head = Math.Min(shownSeconds, seconds);
        if (head > 0f)
        {
            CatchUp(animator, head * animator.Speed);
        }
        var shown = head;
        SetAlpha(0f);
        yield return null;
        while (animator.GetCurrentStateName(0) != DEFAULT_STATE)
        {
            shown += World.Time.UnscaledDeltaTime;
            // A splash that starts late still fades in over its own first fifth rather than appearing at once.
            SetAlpha(Math.Min(Fade(shown / seconds), Math.Clamp((shown - head) / seconds * 5f, 0f, 1f)));
            yield return null;
        }
        SetAlpha(0f);
        m_showScreensRoutine = null;
    }

    // Starts the graph when needed, takes the "show" trigger into "show", then moves that far into it.
    private static void CatchUp(Animator animator, float animatorSeconds)
    {
        var controller = animator.Controller!;
        for (var i = 0; i < 2 && controller.GetCurrentStateName(0) != SHOW_STATE; i++)
        {
            controller.Tick(animator, 0f);
        }
        if (controller.GetCurrentStateName(0) == SHOW_STATE)
        {
            controller.Tick(animator, animatorSeconds);
        }
    }

    // In over the first fifth, out over the last fifth.
    private static float Fade(float t) => Math.Clamp(Math.Min(t, 1f - t) * 5f, 0f, 1f);

    private void SetAlpha(float alpha)
    {
        if (m_canvasGroup is not null)
        {
            m_canvasGroup.Alpha = alpha;
        }
    }
}
