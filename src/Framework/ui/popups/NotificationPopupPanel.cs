/*
 * Shows a message and hides itself after a countdown. Initialize starts the LifeTime routine,
 * which adds the frame time to m_currentTime until it reaches the data's life time. UpdatePanel
 * only resets that time, and DeInitialize stops the routine.
 */
using System.Collections;
using StickyBlob.Engine.Routines;
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>A message that closes itself once its life time (scaled game time, from initialization) has passed.</summary>
public sealed class NotificationPopupPanel : UIMessageBoard<NotificationPopupPanelData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    private Text? m_message;
#pragma warning restore CS0649

    private RoutineHandle? m_lifeTimeRoutine;
    private float m_currentTime;

    public string MessageText => m_message?.Value ?? string.Empty;

    public float CurrentTime => m_currentTime;

    public override void Initialize(UIPanelData? data)
    {
        base.Initialize(data);
        PopupButtons.SetText(m_message, Data?.Message ?? string.Empty);
        var handle = StartRoutine(LifeTime());
        // With a life time of zero or less the routine ends on its first step, so a handle that
        // has already finished is not stored.
        if (handle.IsRunning)
        {
            m_lifeTimeRoutine = handle;
        }
    }

    /// <summary>A new record replaces the message and starts the countdown again with its life time.</summary>
    public override void UpdatePanel(UIPanelData? data)
    {
        base.UpdatePanel(data);
        PopupButtons.SetText(m_message, Data?.Message ?? string.Empty);
        // The running routine reads both this time and Data on each step, so the reset is enough
        // and no second routine is started.
        m_currentTime = 0f;
    }

    public override void DeInitialize()
    {
        StopLifeTime();
        base.DeInitialize();
    }

    private IEnumerator LifeTime()
    {
        StopLifeTime();
        m_currentTime = 0f;
        while (true)
        {
            // Tested before time is added: with a life time of 1 and frames of 0.25, the fifth
            // step hides the popup.
            if (m_currentTime >= (Data?.LifeTime ?? 0f))
            {
                // Cleared before the hide, so a StopLifeTime reached through it does not try to
                // stop the routine that is running.
                m_lifeTimeRoutine = null;
                InvokeHidePanel();
                yield break;
            }
            m_currentTime += Time.DeltaTime;
            yield return null;
        }
    }

    private void StopLifeTime()
    {
        if (m_lifeTimeRoutine is not null)
        {
            StopRoutine(m_lifeTimeRoutine);
            m_lifeTimeRoutine = null;
        }
    }
}
