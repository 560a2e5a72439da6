using System.Collections;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Routines;
using StickyBlob.Engine.UI;

namespace Korvel.Core.Loading;

/// <summary>
/// The loading screen: a bar and a percent text that ease toward the progress target boot sets
/// (0.45, 0.75, 0.99, 1). Each frame the shown fraction moves toward the target by deltaTime × <c>m_speed</c>
/// of the way; the text shows the whole percent, truncated.
/// </summary>
public sealed class LoadingScreenController : Component
{
    // Authored.
    private Slider? m_progressBar;
    private bool m_usePercents = true;
    private Text? m_percent;
    private float m_speed = 0.5f;
    internal Image? m_gameIcon;

    private RoutineHandle? m_stateUpdateRoutine;
    private float m_percentValue;
    private float m_oldValue;
    private float m_progress = 1f;
    private int m_shownPercent = -1;

    /// <summary>The fraction shown now.</summary>
    public float PercentValue => m_percentValue;

    /// <summary>The current target.</summary>
    public float Progress => m_progress;

    public Slider? ProgressBar
    {
        get => m_progressBar;
        set => m_progressBar = value;
    }

    public Text? PercentText
    {
        get => m_percent;
        set => m_percent = value;
    }

    public float Speed
    {
        get => m_speed;
        set => m_speed = value;
    }

    public Image? GameIcon => m_gameIcon;

    public void Initialize()
    {
        if (m_percent is not null)
        {
            m_percent.GameObject.SetActive(m_usePercents);
        }
        GameObject.SetActive(true);
        SetBar(0f);
        SetPercentText(0);
        m_percentValue = 0f;
        m_oldValue = 0f;
        m_progress = 1f;
        m_stateUpdateRoutine = StartRoutine(StateUpdateRoutine());
    }

    /// <summary>The display jumps to the previous target, then eases toward <paramref name="percent"/>.</summary>
    public void ChangeProgress(float percent)
    {
        m_percentValue = m_oldValue;
        m_oldValue = percent;
        m_progress = percent;
    }

    public void EndProgress()
    {
        StopUpdateRoutine();
        SetPercentText(100);
        SetBar(1f);
    }

    public void StopUpdateRoutine()
    {
        if (m_stateUpdateRoutine is { IsRunning: true })
        {
            StopRoutine(m_stateUpdateRoutine);
        }
        m_stateUpdateRoutine = null;
    }

    public void DeInitialize()
    {
        StopUpdateRoutine();
        GameObject.SetActive(false);
    }

    /// <summary>One frame of easing: the shown fraction after <paramref name="deltaTime"/> seconds.</summary>
    public static float Ease(float shown, float target, float deltaTime, float speed) =>
        MathUtil.Lerp(shown, target, Math.Clamp(deltaTime * speed, 0f, 1f));

    /// <summary>The whole percent shown for a fraction: truncated, never rounded up.</summary>
    public static int WholePercent(float fraction) => (int)MathF.Truncate(fraction * 100f);

    /// <summary>Advances the display by one frame (the routine's step).</summary>
    public void Step(float deltaTime)
    {
        m_percentValue = Ease(m_percentValue, m_progress, deltaTime, m_speed);
        SetPercentText(WholePercent(m_percentValue));
        SetBar(m_percentValue);
    }

    private IEnumerator StateUpdateRoutine()
    {
        while (true)
        {
            Step(World.Time.DeltaTime);
            yield return null;
        }
    }

    private void SetBar(float value)
    {
        if (m_progressBar is not null)
        {
            m_progressBar.Value = value;
        }
    }

    // The text changes only when the whole percent does, so a frame of easing allocates nothing.
    private void SetPercentText(int percent)
    {
        if (m_percent is null || percent == m_shownPercent)
        {
            return;
        }
        m_shownPercent = percent;
        m_percent.Value = PercentTexts[Math.Clamp(percent, 0, 100)];
    }

    private static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%").ToArray();
}
