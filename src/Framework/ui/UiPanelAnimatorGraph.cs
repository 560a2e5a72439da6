using StickyBlob.Engine.Animation;

namespace Korvel.Core.UI;

/// <summary>
/// The state graph every panel animator follows. Layer 0 rests in "ui_panel_anim_hide" (the start) or
/// "ui_panel_anim_show"; "play_show" and "play_hide" lead through the timed moving states, or straight to the
/// resting state when "use_instance" is set. A moving state ends by its exit time, so the motion's length is the state's.
/// </summary>
public static class UiPanelAnimatorGraph
{
    public const string LayerName = "Base";
    public const string ShowingState = "ui_panel_anim_showing";
    public const string HidingState = "ui_panel_anim_hiding";

    public static AnimatorStateGraph Create(UiPanelMotion motion, float showDuration, float hideDuration)
    {
        ArgumentNullException.ThrowIfNull(motion);
        var layer = new AnimatorLayer(LayerName) { StartState = UIPanelAnimator.HideState };
        layer.AddState(UIPanelAnimator.HideState).AddBehaviour(new RestBehaviour(motion, shown: false));
        layer.AddState(ShowingState, Math.Max(0f, showDuration)).AddBehaviour(new MoveBehaviour(motion, showing: true, showDuration));
        layer.AddState(UIPanelAnimator.ShowState).AddBehaviour(new RestBehaviour(motion, shown: true));
        layer.AddState(HidingState, Math.Max(0f, hideDuration)).AddBehaviour(new MoveBehaviour(motion, showing: false, hideDuration));

        // Instant requests are tried first, so "use_instance" always wins over the animated path.
        foreach (var from in new[] { UIPanelAnimator.HideState, HidingState, ShowingState })
        {
            layer.AddTransition(from, UIPanelAnimator.ShowState)
                .WhenTrigger(UIPanelAnimator.PlayShowTrigger).WhenBool(UIPanelAnimator.UseInstanceParameter, true);
        }
        foreach (var from in new[] { UIPanelAnimator.ShowState, ShowingState, HidingState })
        {
            layer.AddTransition(from, UIPanelAnimator.HideState)
                .WhenTrigger(UIPanelAnimator.PlayHideTrigger).WhenBool(UIPanelAnimator.UseInstanceParameter, true);
        }
        layer.AddTransition(UIPanelAnimator.HideState, ShowingState).WhenTrigger(UIPanelAnimator.PlayShowTrigger);
        layer.AddTransition(HidingState, ShowingState).WhenTrigger(UIPanelAnimator.PlayShowTrigger);
        layer.AddTransition(UIPanelAnimator.ShowState, HidingState).WhenTrigger(UIPanelAnimator.PlayHideTrigger);
        layer.AddTransition(ShowingState, HidingState).WhenTrigger(UIPanelAnimator.PlayHideTrigger);
        layer.AddTransition(ShowingState, UIPanelAnimator.ShowState).WithExitTime(1f);
        layer.AddTransition(HidingState, UIPanelAnimator.HideState).WithExitTime(1f);
        return new AnimatorStateGraph(layer);
    }

    private sealed class RestBehaviour(UiPanelMotion motion, bool shown) : AnimatorStateBehaviour
    {
        public override void OnStateEnter(Animator animator, int layer) => motion.Rest(shown);
    }

    private sealed class MoveBehaviour(UiPanelMotion motion, bool showing, float length) : AnimatorStateBehaviour
    {
        public override void OnStateEnter(Animator animator, int layer) => motion.Move(showing, animator, Math.Max(0f, length));
    }
}
