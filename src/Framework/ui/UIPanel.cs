using System.Collections;
using Korvel.Core.Subscriptions;
using R3;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.Routines;
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>
/// A screen-sized piece of UI that <see cref="UIManager"/> loads, shows, hides and unloads. Life cycle:
/// <see cref="Initialize"/> (with a data record) → <see cref="ShowPanel"/> → <see cref="HidePanel"/> →
/// <see cref="DeInitialize"/>, with <see cref="Tick"/> every frame while loaded. The panel reaches
/// <see cref="PanelState.Show"/> or <see cref="PanelState.Hide"/> once every animator entry has arrived.
/// Subscriptions made while <see cref="SubscriptionStage.Show"/> live until the next hide, those made while
/// <see cref="SubscriptionStage.Inactive"/> until <see cref="DeInitialize"/>.
/// </summary>
public class UIPanel : Component
{
    // Authored: content sets these by name.
    protected int m_layerOrder = 1;
    protected List<UIPanelAnimator> m_animators = new();

    private RoutineHandle? m_animationRoutine;

    [Inject(Optional = true)]
    public UIManager? UIManager { get; set; }

    public string PanelId { get; set; } = string.Empty;

    public UIPanelData? BaseData { get; private set; }

    public PanelState State { get; private set; } = PanelState.Hide;

    public Canvas? Canvas { get; set; }

    public CanvasScaler? CanvasScaler { get; set; }

    /// <summary>The manager's UI camera, when it has one.</summary>
    public Camera? UiCamera { get; set; }

    public SubscriptionStage CurrentSubscriptionStage { get; private set; } = SubscriptionStage.None;

    public SubscribersContainer SubscribersContainer { get; } = new();

    public IReadOnlyList<UIPanelAnimator> Animators => m_animators;

    /// <summary>
    /// Arms the panel with its data. It is called again when a loaded hidden panel is shown anew, so the
    /// subscriptions of the previous arming are released first rather than doubled.
    /// </summary>
    public virtual void Initialize(UIPanelData? data)
    {
        SubscribersContainer.FreeSubscribers(SubscriptionStage.Inactive);
        CurrentSubscriptionStage = SubscriptionStage.Inactive;
        BaseData = data;
    }

    public virtual void UpdatePanel(UIPanelData? data) => BaseData = data;

    public virtual void DeInitialize()
    {
        BaseData = null;
        SubscribersContainer.FreeSubscribers(SubscriptionStage.Inactive);
        CurrentSubscriptionStage = SubscriptionStage.None;
    }

    /// <summary>Called by the manager every frame while the panel is loaded.</summary>
    public virtual void Tick()
    {
    }

    public virtual void ShowPanel(bool showInstance)
    {
        CurrentSubscriptionStage = SubscriptionStage.Show;
        State = PanelState.Showing;
        m_animationRoutine = StartAnimation(static a => !a.HasArrivedShown(), static a => a.ShowConfig.Delay, a => a.PlayShow(showInstance), PanelState.Show);
    }

    public virtual void HidePanel(bool hideInstance)
    {
        State = PanelState.Hiding;
        m_animationRoutine = StartAnimation(static a => !a.HasArrivedHidden(), static a => a.HideConfig.Delay, a => a.PlayHide(hideInstance), PanelState.Hide);
        SubscribersContainer.FreeSubscribers(SubscriptionStage.Show);
        CurrentSubscriptionStage = SubscriptionStage.Inactive;
    }

    public virtual int GetPanelOrder() => m_layerOrder;

    /// <summary>Asks the manager to hide this panel, animated (for close buttons).</summary>
    public void InvokeHidePanel()
    {
        if (UIManager is null)
        {
            Log.Warning($"{this}: no UIManager to hide panel '{PanelId}'");
            return;
        }
        UIManager.HidePanel(PanelId);
    }

    /// <summary>Subscribes and files the handle under the current stage.</summary>
    public void Subscribe<T>(Observable<T> reactProp, Action<T> callback) => Subscribe(reactProp, callback, CurrentSubscriptionStage);

    public void Subscribe<T>(Observable<T> reactProp, Action<T> callback, object subscriptionKey) =>
        SubscribersContainer.Subscribe(reactProp, callback, subscriptionKey);

    public void FreeSubscribers() => SubscribersContainer.FreeSubscribers(CurrentSubscriptionStage);

    public void FreeSubscribers(object subscriptionKey) => SubscribersContainer.FreeSubscribers(subscriptionKey);

    private RoutineHandle? StartAnimation(Func<UIPanelAnimator, bool> waiting, Func<UIPanelAnimator, float> delay, Action<UIPanelAnimator> action, PanelState target)
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            // No routine can run on an inactive panel; settle at once rather than hang in between.
            StopAnimation();
            foreach (var animator in m_animators)
            {
                action(animator);
            }
            State = target;
            return null;
        }
        var handle = StartRoutine(Animate(waiting, delay, action, target));
        return handle.IsRunning ? handle : null;
    }

    private void StopAnimation()
    {
        if (m_animationRoutine is not null)
        {
            StopRoutine(m_animationRoutine);
            m_animationRoutine = null;
        }
    }

    private IEnumerator Animate(Func<UIPanelAnimator, bool> waiting, Func<UIPanelAnimator, float> delay, Action<UIPanelAnimator> action, PanelState target)
    {
        StopAnimation();
        var elapsed = 0f;
        var pending = new List<UIPanelAnimator>(m_animators);
        while (pending.Count > 0)
        {
            for (var i = 0; i < pending.Count; i++)
            {
                if (delay(pending[i]) <= elapsed)
                {
                    action(pending[i]);
                    pending.RemoveAt(i);
                    i--;
                }
            }
            // Also after the last start: animators react on their next tick.
            yield return null;
            elapsed += Time.DeltaTime;
        }
        while (AnyWaiting(waiting))
        {
            yield return null;
        }
        m_animationRoutine = null;
        State = target;
    }

    private bool AnyWaiting(Func<UIPanelAnimator, bool> waiting)
    {
        foreach (var animator in m_animators)
        {
            if (waiting(animator))
            {
                return true;
            }
        }
        return false;
    }
}
