/*
 * Pins down how AnimatorStateGraph moves between states. Each test builds AnimatorLayer objects
 * from states and conditional transitions, wraps them in a graph, and advances it by Tick or, with
 * the graph set as the animator's controller, by World.Frame. Parameters live on the Animator and
 * not in the graph, so the tests steer the graph by setting them between ticks. The Journal
 * behaviour writes its callbacks into a list owned by the test, which lets the order of events be
 * compared as well as the final state.
 */
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Tests.Animation;

public class StateGraphTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Writes "enter X", "update X", "exit X" into a shared journal.</summary>
    private sealed class Journal : AnimatorStateBehaviour
    {
        private readonly string _name;
        private readonly List<string> _lines;

        public Journal(string name, List<string> lines)
        {
            _name = name;
            _lines = lines;
        }

        /// <summary>
        /// The hooks run after the journal line is written and let a test act from inside a
        /// callback, such as setting a trigger while a state is being entered.
        /// </summary>
        public Action<Animator>? OnEnter { get; set; }

        public Action<Animator>? OnUpdate { get; set; }

        public override void OnStateEnter(Animator animator, int layer)
        {
            _lines.Add($"enter {_name}");
            OnEnter?.Invoke(animator);
        }

        public override void OnStateUpdate(Animator animator, int layer)
        {
            _lines.Add($"update {_name}");
            OnUpdate?.Invoke(animator);
        }

        public override void OnStateExit(Animator animator, int layer) => _lines.Add($"exit {_name}");
    }

    private static Animator NewAnimator() => new World().CreateGameObject("graph").AddComponent<Animator>();

    [Fact]
    public void Starts_in_the_start_state_and_moves_on_a_trigger_consuming_it()
    {
        // Boot is added first but Idle is named as the start, so this shows that StartState wins.
        // Layers that leave it unset begin in the first state added.
        var layer = new AnimatorLayer("Base") { StartState = "Idle" };
        layer.AddState("Boot");
        layer.AddState("Idle");
        layer.AddState("Run");
        layer.AddTransition("Idle", "Run").WhenTrigger("go");
        var graph = new AnimatorStateGraph(layer);
        var animator = NewAnimator();
        animator.Controller = graph;

        // No state is current until the first tick, so the name is null here and the next frame
        // enters Idle.
        Assert.Null(graph.GetCurrentStateName(0));
        animator.World.Frame(Dt);
        Assert.True(graph.IsInState(0, "Idle"));
        Assert.Equal("Idle", animator.GetCurrentStateName(0));

        animator.World.Frame(Dt);
        Assert.True(graph.IsInState(0, "Idle"));
        animator.SetTrigger("go");
        animator.World.Frame(Dt);
        Assert.True(graph.IsInState(0, "Run"));
        Assert.False(animator.GetTrigger("go"));
        // A layer index beyond the last gives null and does not throw.
        Assert.Null(graph.GetCurrentStateName(1));
    }

    [Fact]
    public void Integer_conditions_choose_between_transitions_on_one_trigger()
    {
        var layer = new AnimatorLayer("Base");
        layer.AddState("Done");
        layer.AddState("More");
        layer.AddState("Last");
        layer.AddState("Odd");
        // All three transitions out of Done wait for the same trigger, and their tests on "left"
        // cover above, equal to and below zero, so exactly one can match.
        layer.AddTransition("Done", "More").WhenTrigger("next").WhenInt("left", AnimatorConditionMode.IntGreater, 0);
        layer.AddTransition("Done", "Last").WhenTrigger("next").WhenInt("left", AnimatorConditionMode.IntEquals, 0);
        layer.AddTransition("Done", "Odd").WhenTrigger("next").WhenInt("left", AnimatorConditionMode.IntLess, 0);
        // With "left" at 2 this transition is ready as soon as More is entered. The tick still
        // ends in More, which shows that one tick takes one transition and does not run on through
        // the next.
        layer.AddTransition("More", "Done").WhenInt("left", AnimatorConditionMode.IntNotEqual, 7);

        foreach (var (left, expected) in new[] { (2, "More"), (0, "Last"), (-1, "Odd") })
        {
            // The layer is only a definition and can be reused. The graph and animator are new for
            // each case, so neither state nor parameters carry over.
            var graph = new AnimatorStateGraph(layer);
            var animator = NewAnimator();
            graph.Tick(animator, Dt);
            animator.SetInteger("left", left);
            animator.SetTrigger("next");
            graph.Tick(animator, Dt);
            Assert.Equal(expected, graph.GetCurrentStateName(0));
        }
    }

    [Fact]
    public void A_trigger_set_while_entering_stays_pending_until_a_transition_uses_it()
    {
        var lines = new List<string>();
        var layer = new AnimatorLayer("Base");
        var enterSets = new Journal("A", lines) { OnEnter = a => a.SetTrigger("next") };
        layer.AddState("A").AddBehaviour(enterSets);
        layer.AddState("Wait").AddBehaviour(new Journal("Wait", lines));
        layer.AddState("B").AddBehaviour(new Journal("B", lines));
        layer.AddTransition("A", "Wait").WhenTrigger("next");
        layer.AddTransition("Wait", "B").WhenTrigger("next").WhenBool("open", true);
        var graph = new AnimatorStateGraph(layer);
        var animator = NewAnimator();

        // Entering the start state uses up this tick, so the trigger set by A's own entry is still
        // waiting after it.
        graph.Tick(animator, Dt);
        Assert.True(graph.IsInState(0, "A"));
        Assert.True(animator.GetTrigger("next"));

        // A's transition consumes the trigger. The one out of Wait gets no chance at it in the
        // same tick.
        graph.Tick(animator, Dt);
        Assert.True(graph.IsInState(0, "Wait"));
        Assert.False(animator.GetTrigger("next"));

        // Wait's transition also needs "open": the trigger set now is not used and stays set.
        animator.SetTrigger("next");
        graph.Tick(animator, Dt);
        graph.Tick(animator, Dt);
        Assert.True(graph.IsInState(0, "Wait"));
        Assert.True(animator.GetTrigger("next"));
        animator.SetBool("open", true);
        // The trigger set three ticks' worth of updates ago is still usable: a transition consumes
        // it only when all its conditions hold together.
        graph.Tick(animator, Dt);
        Assert.True(graph.IsInState(0, "B"));
        Assert.False(animator.GetTrigger("next"));

        // A has no update line, because neither the tick that enters a state nor the tick that
        // leaves it updates that state. Wait's two updates are the two ticks in which "open" was
        // not yet set.
        Assert.Equal(["enter A", "exit A", "enter Wait", "update Wait", "update Wait", "exit Wait", "enter B"], lines);
    }

    [Fact]
    public void Any_state_transitions_come_first_and_do_not_re_enter_their_target_unless_allowed()
    {
        var lines = new List<string>();
        var layer = new AnimatorLayer("Base");
        layer.AddState("Idle").AddBehaviour(new Journal("Idle", lines));
        layer.AddState("Hit").AddBehaviour(new Journal("Hit", lines));
        layer.AddState("Dead").AddBehaviour(new Journal("Dead", lines));
        // This transition is added first and shares its trigger with the one into Hit, yet Hit is
        // reached, so transitions from any state are tested before the state's own.
        layer.AddTransition("Idle", "Dead").WhenTrigger("hit");
        layer.AddAnyStateTransition("Hit").WhenTrigger("hit");
        layer.AddAnyStateTransition("Dead").WhenTrigger("die").CanTransitionToSelf = true;
        var graph = new AnimatorStateGraph(layer);
        var animator = NewAnimator();
        // Start enters Idle at once, so the first tick below can already take a transition.
        graph.Start(animator);

        animator.SetTrigger("hit");
        graph.Tick(animator, Dt);
        Assert.True(graph.IsInState(0, "Hit"));
        animator.SetTrigger("hit");
        // Hit is both the current state and the target, so the transition is passed over. Hit gets
        // an ordinary update, and the trigger it did not use stays set.
        graph.Tick(animator, Dt);
        Assert.True(graph.IsInState(0, "Hit"));
        Assert.True(animator.GetTrigger("hit"));
        // Left pending, "hit" would pull the graph from Dead back to Hit in the second "die" tick,
        // because the transition into Hit was added before the one into Dead.
        animator.ResetTrigger("hit");

        animator.SetTrigger("die");
        graph.Tick(animator, Dt);
        animator.SetTrigger("die");
        graph.Tick(animator, Dt);
        Assert.Equal(["enter Idle", "exit Idle", "enter Hit", "update Hit", "exit Hit", "enter Dead", "exit Dead", "enter Dead"], lines);

        // Stop exits the current state and leaves none; the next tick starts over from Idle and
        // not from Dead.
        graph.Stop(animator);
        Assert.Equal("exit Dead", lines[^1]);
        Assert.Null(graph.GetCurrentStateName(0));
        graph.Tick(animator, Dt);
        Assert.True(graph.IsInState(0, "Idle"));
    }

    [Fact]
    public void Timed_states_report_normalized_time_and_exit_time_waits_for_it()
    {
        var hidden = new AnimatorLayer("Panel") { StartState = "ui_panel_anim_hide" };
        hidden.AddState("ui_panel_anim_hide");
        // At speed 2 a length of 0.5 takes 0.25 seconds of tick time to play.
        hidden.AddState("showing", length: 0.5f, speed: 2f);
        hidden.AddState("ui_panel_anim_show");
        hidden.AddTransition("ui_panel_anim_hide", "showing").WhenTrigger("play_show");
        hidden.AddTransition("showing", "ui_panel_anim_show").WithExitTime(1f);
        var overlay = new AnimatorLayer("Overlay");
        overlay.AddState("Off");
        var graph = new AnimatorStateGraph(hidden, overlay);
        var animator = NewAnimator();
        graph.Start(animator);
        // A state without a length counts as finished from the moment it is entered.
        Assert.Equal(1f, graph.GetNormalizedTime(0));

        animator.SetTrigger("play_show");
        // The time of the tick that enters a state is not added to that state, so "showing" begins
        // at 0.
        graph.Tick(animator, 0.1f);
        Assert.True(graph.IsInState(0, "showing"));
        graph.Tick(animator, 0.1f);
        // 0.1 seconds × speed 2 / length 0.5 = 0.4.
        Assert.Equal(0.4f, graph.GetNormalizedTime(0), 4);
        // Normalized time is now 0.8, so the exit time of 1 still holds the graph back. The next
        // 0.05 seconds add 0.2 and reach it.
        graph.Tick(animator, 0.1f);
        Assert.False(graph.IsInState(0, "ui_panel_anim_show"));
        graph.Tick(animator, 0.05f);
        Assert.True(graph.IsInState(0, "ui_panel_anim_show"));
        Assert.True(graph.IsInState(1, "Off"));
        // The graph has two layers, so index 2 does not exist and the answer is false, without an
        // exception.
        Assert.False(graph.IsInState(2, "Off"));
    }

    /// <summary>Each change that can make a transition ready, applied to a graph that has sat still for a while.</summary>
    public static TheoryData<string> ChangesToASettledGraph => new()
    {
        "bool", "int", "float", "trigger", "trigger set by a state's own update", "re-entry allowed", "other animator",
    };

    [Theory]
    [MemberData(nameof(ChangesToASettledGraph))]
    public void A_graph_that_sat_still_sees_the_next_change_at_once(string change)
    {
        var lines = new List<string>();
        var layer = new AnimatorLayer("Base");
        var idle = new Journal("Idle", lines);
        layer.AddState("Idle").AddBehaviour(idle);
        layer.AddState("Run").AddBehaviour(new Journal("Run", lines));
        layer.AddTransition("Idle", "Run").WhenBool("b", true);
        layer.AddTransition("Idle", "Run").WhenInt("i", AnimatorConditionMode.IntGreater, 2);
        layer.AddTransition("Idle", "Run").WhenFloat("f", AnimatorConditionMode.FloatLess, -1f);
        layer.AddTransition("Idle", "Run").WhenTrigger("go");
        layer.AddTransition("Run", "Idle").WhenTrigger("back");
        // Its condition is true from the beginning, but its target is already the current state.
        // Only CanTransitionToSelf holds it back, which is why the test keeps the transition to
        // change that flag later.
        var reenter = layer.AddAnyStateTransition("Idle").WhenBool("again", true);
        var graph = new AnimatorStateGraph(layer);
        var animator = NewAnimator();
        animator.SetBool("b", false);
        animator.SetInteger("i", 0);
        animator.SetFloat("f", 0f);
        animator.SetBool("again", true);
        // Several ticks without any change let the graph settle. If it skips testing transitions
        // while nothing changes, every kind of change below must make it test them again.
        for (var i = 0; i < 5; i++)
        {
            graph.Tick(animator, Dt);
        }
        Assert.True(graph.IsInState(0, "Idle"));
        lines.Clear();

        var ticked = animator;
        switch (change)
        {
            // From here each case makes one transition ready by just passing its limit: 3 is
            // greater than 2 and -2 is less than -1.
            case "bool": animator.SetBool("b", true); break;
            case "int": animator.SetInteger("i", 3); break;
            case "float": animator.SetFloat("f", -2f); break;
            case "trigger": animator.SetTrigger("go"); break;
            case "trigger set by a state's own update":
                // Set during this tick's update, seen by the next tick.
                idle.OnUpdate = a => a.SetTrigger("go");
                graph.Tick(animator, Dt);
                // The hook is removed so the trigger is set only once, and the journal is cleared
                // so that the extra tick's update line does not reach the final comparison.
                idle.OnUpdate = null;
                lines.Clear();
                break;
            case "re-entry allowed": reenter.CanTransitionToSelf = true; break;
            case "other animator":
                // The same graph handed another animator whose parameters already allow the move.
                ticked = NewAnimator();
                ticked.SetTrigger("go");
                break;
        }
        graph.Tick(ticked, Dt);
        // The exact list also shows that the move happened in this one tick, with no update of
        // Idle before it.
        Assert.Equal(change == "re-entry allowed" ? ["exit Idle", "enter Idle"] : ["exit Idle", "enter Run"], lines);
    }

    [Fact]
    public void Ticking_a_settled_graph_allocates_nothing()
    {
        var layer = new AnimatorLayer("Base");
        layer.AddState("A");
        layer.AddState("B");
        layer.AddTransition("A", "B").WhenTrigger("go").WhenInt("n", AnimatorConditionMode.IntGreater, 3);
        layer.AddAnyStateTransition("A").WhenFloat("f", AnimatorConditionMode.FloatLess, -1f);
        var graph = new AnimatorStateGraph(layer);
        var animator = NewAnimator();
        animator.SetInteger("n", 1);
        animator.SetFloat("f", 0f);
        // The trigger is pending but "n" is 1 and must exceed 3, so the transition stays half met
        // and each measured tick finds nothing to take.
        animator.SetTrigger("go");
        // The first tick enters the start state and the second is a full idle tick, so any
        // one-time allocation falls outside the measurement.
        graph.Tick(animator, Dt);
        graph.Tick(animator, Dt);

        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            graph.Tick(animator, Dt);
        }
        Assert.Equal(start, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Destroying_the_animator_exits_the_current_states()
    {
        var lines = new List<string>();
        var layer = new AnimatorLayer("Base");
        layer.AddState("A").AddBehaviour(new Journal("A", lines));
        var animator = NewAnimator();
        animator.Controller = new AnimatorStateGraph(layer);
        animator.World.Frame(Dt);
        animator.World.Destroy(animator.GameObject);
        // The journal is read after one more frame, by which time the destruction must have
        // reached the graph.
        animator.World.Frame(Dt);
        Assert.Equal("exit A", lines[^1]);
    }

    [Fact]
    public void A_graph_that_names_a_missing_state_is_refused()
    {
        var layer = new AnimatorLayer("Base") { StartState = "Nowhere" };
        layer.AddState("A");
        // The layer accepts any name; the check comes when a graph is built from it, once all
        // states are known. The same holds for the transition to "B" below, which AddTransition
        // takes without complaint.
        Assert.Throws<ArgumentException>(() => new AnimatorStateGraph(layer));
        var bad = new AnimatorLayer("Base");
        bad.AddState("A");
        bad.AddTransition("A", "B");
        Assert.Throws<ArgumentException>(() => new AnimatorStateGraph(bad));
    }
}
