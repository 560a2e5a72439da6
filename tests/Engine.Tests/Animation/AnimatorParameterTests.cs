/*
 * Exercises the parameters of an Animator: triggers, typed values reached by name or by hash, and
 * the controller that reads them each frame. NewAnimator builds a new World for each test, so no
 * parameter carries over. Most tests call the animator directly; the controller test goes through
 * World.Frame, which ticks the controller with scaled time. RecordingController plays the part of
 * a state graph and keeps the time and the trigger that reached it.
 */
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Tests.Animation;

public class AnimatorParameterTests
{
    private static Animator NewAnimator() => new World().CreateGameObject("animated").AddComponent<Animator>();

    [Fact]
    public void A_trigger_stays_pending_until_reset_or_consumed()
    {
        var animator = NewAnimator();
        var id = Animator.StringToHash("OnCollision");

        animator.SetTrigger("OnCollision");
        Assert.True(animator.GetTrigger(id));
        Assert.True(animator.GetTrigger("OnCollision"));
        // No controller is set, so nothing uses the trigger in this frame; the passing of time
        // alone must not clear it.
        animator.World.Frame(1f / 60f);
        Assert.True(animator.GetTrigger(id));

        animator.ResetTrigger(id);
        Assert.False(animator.GetTrigger("OnCollision"));

        animator.SetTrigger(id);
        // ConsumeTrigger reads and clears in one call, so the second call finds nothing.
        Assert.True(animator.ConsumeTrigger(id));
        Assert.False(animator.ConsumeTrigger(id));
        Assert.False(animator.GetTrigger(id));
    }

    [Fact]
    public void Names_and_their_hashes_reach_the_same_parameter()
    {
        var animator = NewAnimator();

        animator.SetFloat("Blend", 0.25f);
        animator.SetInteger(Animator.StringToHash("restarts"), 3);
        animator.SetBool("use_scale", true);

        Assert.Equal(0.25f, animator.GetFloat(Animator.StringToHash("Blend")));
        Assert.Equal(3, animator.GetInteger("restarts"));
        Assert.True(animator.GetBool(Animator.StringToHash("use_scale")));
        // Reading an unknown name gives the zero value of the type and must not create a
        // parameter: after three such reads the count is still the 3 written above.
        Assert.Equal(0f, animator.GetFloat("missing"));
        Assert.Equal(0, animator.GetInteger("missing"));
        Assert.False(animator.GetBool("missing"));
        Assert.Equal(3, animator.ParameterCount);
    }

    [Fact]
    public void Hashes_are_stable_across_runs_and_tell_the_game_names_apart()
    {
        // Pinned values: a process-randomised string hash would break saved ids and replays.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
        // Building the string from characters gives a separate object with equal text, so a hash
        // based on identity would differ here.
        Assert.Equal(Animator.StringToHash("OnCollision"), Animator.StringToHash(new string("OnCollision".ToCharArray())));
        var names = new[] { "OnCollision", "OnDisable", "Blend", "OnNext", "OnMenu", "OnLevelFail", "OnLevelRestart", "OnLevelComplete", "restarts", "sublevels", "show", "play_show", "play_hide", "use_instance", "use_scale", "horizontal_align", "vertical_align", "show_item" };
        // A name and its hash lead to the same parameter, so two names with one hash would
        // silently share a value.
        Assert.Equal(names.Length, names.Select(Animator.StringToHash).Distinct().Count());
        // FNV-1a over the UTF-16 bytes, worked out independently of the code.
        Assert.Equal(724067426, Animator.StringToHash("OnCollision"));
    }

    [Fact]
    public void Writing_a_parameter_as_another_type_is_logged_and_changes_nothing()
    {
        var animator = NewAnimator();
        // The first write settles the type as Float; the later writes of other types are refused
        // against it.
        animator.SetFloat("Blend", 0.5f);
        using var log = Log.Capture();

        animator.SetBool("Blend", true);
        animator.SetTrigger("Blend");

        Assert.Equal(0.5f, animator.GetFloat("Blend"));
        Assert.False(animator.GetBool("Blend"));
        Assert.False(animator.GetTrigger("Blend"));
        // One warning for each refused write. The mismatched reads above return false without
        // adding a third.
        Assert.Equal(2, log.Count("parameter 'Blend' is a Float", LogLevel.Warning));
    }

    [Fact]
    public void The_controller_is_ticked_in_the_animators_time_and_consumes_triggers()
    {
        var animator = NewAnimator();
        var controller = new RecordingController();
        animator.Controller = controller;
        animator.Speed = 0.5f;
        animator.SetTrigger("show");

        animator.World.Frame(0.05);

        // The frame lasts 0.05 seconds and the animator runs at half speed, so the controller
        // receives 0.025.
        Assert.Equal(0.025f, controller.Elapsed, 5);
        Assert.True(controller.SawShow);
        Assert.False(animator.GetTrigger("show"));
        Assert.Equal("default", animator.GetCurrentStateName(0));
        Assert.Null(animator.GetCurrentStateName(1));
    }

    [Fact]
    public void Writing_existing_parameters_allocates_nothing()
    {
        var animator = NewAnimator();
        var blend = Animator.StringToHash("Blend");
        // The first write of each parameter may allocate its storage, so all three are created
        // before the measurement starts.
        animator.SetFloat(blend, 0f);
        animator.SetTrigger("OnCollision");
        animator.SetInteger("restarts", 0);

        // The counter belongs to this thread, so tests running in parallel on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            animator.SetFloat(blend, i);
            animator.SetTrigger("OnCollision");
            animator.ResetTrigger("OnCollision");
            animator.SetInteger("restarts", i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class RecordingController : IAnimatorController
    {
        private static readonly int Show = Animator.StringToHash("show");

        public float Elapsed { get; private set; }

        public bool SawShow { get; private set; }

        public void Tick(Animator animator, float deltaTime)
        {
            Elapsed += deltaTime;
            // The trigger is gone after the first tick that sees it; a plain assignment would turn
            // the flag back to false on the next tick.
            SawShow |= animator.ConsumeTrigger(Show);
        }

        public string? GetCurrentStateName(int layer) => layer == 0 ? "default" : null;
    }
}
