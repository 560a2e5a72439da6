/*
 * Drives a UIPanel through its show and hide states with real animators, stepping the world by
 * fixed frames of 1/60 s. Build makes the world and a panel, with or without an animated child
 * window, and FramesUntil counts the frames until a state is reached. The tests cover timing,
 * interruption, panels with nothing to animate, the lifetime of subscriptions and entries with
 * delays.
 */
using System.Numerics;
using Korvel.Core.Subscriptions;
using Korvel.Core.UI;
using R3;
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Tweening;
using StickyBlob.Engine.UI;

namespace Korvel.Core.Modules.Tests.UI;

public class PanelAnimationTests
{
    /// <summary>
    /// Fills the m_animators field from code, so a test can choose the entries without loading a
    /// template.
    /// </summary>
    private sealed class CodePanel : UIPanel
    {
        public void SetAnimators(params UIPanelAnimator[] animators) => m_animators = animators.ToList();
    }

    /// <summary>
    /// Motion is null when withMotion is false, so those callers discard it. The window gets no
    /// CanvasGroup here, yet tests read one from the motion.
    /// </summary>
    private static (World World, CodePanel Panel, UiPanelMotion Motion) Build(float showDuration = 0.3f, bool withMotion = true)
    {
        var world = new World();
        TweenManager.Install(world);
        var go = world.CreateGameObject("Panel");
        go.AddComponent<RectTransform>();
        var panel = go.AddComponent<CodePanel>();
        UiPanelMotion motion = null!;
        if (withMotion)
        {
            var window = world.CreateGameObject("Window", go.Transform);
            window.AddComponent<RectTransform>();
            var animator = window.AddComponent<Animator>();
            motion = window.AddComponent<UiPanelMotion>();
            motion.Configure(showDuration, 0.2f);
            panel.SetAnimators(new UIPanelAnimator(animator, new UIPanelAnimator.Config(useScale: true), new UIPanelAnimator.Config(useScale: true)));
        }
        // One frame runs before the panel is handed over, so tests begin from the resting hidden
        // state, with alpha at 0.
        world.Frame(1 / 60.0);
        return (world, panel, motion);
    }

    /// <summary>
    /// Returns 0 if the condition already holds. At most limit frames run: with limit 2, the third
    /// failed check trips the assertion.
    /// </summary>
    private static int FramesUntil(World world, Func<bool> done, int limit = 600)
    {
        var frames = 0;
        while (!done())
        {
            Assert.True(frames++ < limit, "never arrived");
            world.Frame(1 / 60.0);
        }
        return frames;
    }

    [Fact]
    public void A_show_fades_and_scales_in_over_its_length_and_waits_for_the_resting_state()
    {
        var (world, panel, motion) = Build();
        Assert.Equal(0f, motion.CanvasGroup!.Alpha);

        panel.ShowPanel(false);
        Assert.Equal(PanelState.Showing, panel.State);
        world.Frame(1 / 60.0);
        world.Frame(1 / 60.0);
        // Taken after two of about 18 frames, so both values must lie strictly between their start
        // and end.
        var midway = (motion.CanvasGroup.Alpha, motion.Transform.LocalScale.X);
        var frames = FramesUntil(world, () => panel.State == PanelState.Show);

        Assert.InRange(midway.Alpha, 0.01f, 0.99f);
        Assert.InRange(midway.X, 0.9f, 0.999f);
        // The two frames stepped by hand are added back. The total must be 18 to 24 frames, so the
        // show lasts its 0.3 s plus at most 0.1 s for reaching the resting state.
        Assert.InRange((frames + 2) / 60f, 0.3f, 0.4f);
        Assert.Equal(1f, motion.CanvasGroup.Alpha);
        Assert.Equal(Vector3.One, motion.Transform.LocalScale);
        Assert.Equal(UIPanelAnimator.ShowState, motion.Animator!.GetCurrentStateName(0));
    }

    [Fact]
    public void A_hide_during_the_show_turns_back_and_rests_hidden()
    {
        var (world, panel, motion) = Build();
        panel.ShowPanel(false);
        // Two frames put the show partway through, so the hide has to start from a half-faded
        // panel.
        world.Frame(1 / 60.0);
        world.Frame(1 / 60.0);

        panel.HidePanel(false);
        Assert.Equal(PanelState.Hiding, panel.State);
        FramesUntil(world, () => panel.State == PanelState.Hide);

        Assert.Equal(0f, motion.CanvasGroup!.Alpha);
        Assert.False(motion.CanvasGroup.BlocksRaycasts);
        Assert.Equal(UIPanelAnimator.HideState, motion.Animator!.GetCurrentStateName(0));
    }

    [Fact]
    public void An_instant_show_still_waits_a_frame_for_the_resting_state()
    {
        var (world, panel, motion) = Build();

        panel.ShowPanel(true);
        Assert.Equal(PanelState.Showing, panel.State);
        var frames = FramesUntil(world, () => panel.State == PanelState.Show);

        // The lower bound of 1 proves that even an instant show does not complete inside the call.
        Assert.InRange(frames, 1, 3);
        Assert.Equal(1f, motion.CanvasGroup!.Alpha);
    }

    [Fact]
    public void An_entry_without_an_engine_animator_counts_as_arrived()
    {
        var (world, panel, _) = Build(withMotion: false);
        // With a null animator there is no state to wait for, so the panel must arrive within two
        // frames instead of staying in Showing.
        panel.SetAnimators(new UIPanelAnimator(null));

        panel.ShowPanel(false);
        FramesUntil(world, () => panel.State == PanelState.Show, limit: 2);
        panel.HidePanel(false);
        FramesUntil(world, () => panel.State == PanelState.Hide, limit: 2);
    }

    [Fact]
    public void A_panel_without_entries_arrives_inside_the_call()
    {
        var (_, panel, _) = Build(withMotion: false);

        // No frame is stepped in this test, so the state has to change before ShowPanel and
        // HidePanel return, whether instant or not.
        panel.ShowPanel(false);
        Assert.Equal(PanelState.Show, panel.State);
        panel.HidePanel(true);
        Assert.Equal(PanelState.Hide, panel.State);
    }

    [Fact]
    public void Hiding_releases_show_subscriptions_at_once_and_deinitialize_the_inactive_ones()
    {
        var (_, panel, _) = Build();
        var source = new Subject<int>();
        var (inactive, shown) = (0, 0);
        panel.Initialize(null);
        // The stage at the time of the call decides how long a subscription lives: this one lasts
        // until DeInitialize, the one made after ShowPanel only until the hide begins.
        panel.Subscribe(source, _ => inactive++);
        panel.ShowPanel(false);
        panel.Subscribe(source, _ => shown++);

        panel.HidePanel(false);
        // The hide animation has not advanced yet, so a count of 0 for shown proves the release
        // does not wait for it to finish.
        source.OnNext(1);
        Assert.Equal((1, 0), (inactive, shown));
        Assert.Equal(SubscriptionStage.Inactive, panel.CurrentSubscriptionStage);

        panel.DeInitialize();
        // Nobody listens any more, so inactive stays at 1 from the first value.
        source.OnNext(2);
        Assert.Equal(1, inactive);
        Assert.Equal(SubscriptionStage.None, panel.CurrentSubscriptionStage);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Delayed_entries_start_together_once_scaled_time_reaches_their_delay(float timeScale)
    {
        var (world, panel, _) = Build(withMotion: false);
        // The two equal delays show that entries due at the same time start in the same frame.
        var animators = new[] { 0f, 0.3f, 0.3f }.Select(delay =>
        {
            var go = world.CreateGameObject("Element", panel.Transform);
            go.AddComponent<RectTransform>();
            var animator = go.AddComponent<Animator>();
            go.AddComponent<UiPanelMotion>();
            return (animator, entry: new UIPanelAnimator(animator, new UIPanelAnimator.Config(delay: delay, horizontalAlign: MoveHorizontalAlign.Left)));
        }).ToArray();
        panel.SetAnimators(animators.Select(a => a.entry).ToArray());
        world.Time.TimeScale = timeScale;
        // Play writes the entry's align, so a non-zero value marks an entry that has started.
        string Started() => string.Concat(animators.Select(a => a.animator.GetInteger(UIPanelAnimator.HorizontalAlignParameter)));

        panel.ShowPanel(false);
        // One digit per entry, in order: "100" means the entry without a delay started inside
        // ShowPanel while the two delayed ones still wait.
        Assert.Equal("100", Started());
        var frames = 0;
        // The cap of 60 frames is one unscaled second, over three times the delay, so a delay
        // measured in unscaled time would show up when the time scale is 0.
        while (Started() == "100" && frames < 60)
        {
            world.Frame(1 / 60.0);
            frames++;
        }

        if (timeScale > 0f)
        {
            Assert.Equal("111", Started());
            // 0.3 s at 1/60 s is 18 frames; the range allows one more.
            Assert.InRange(frames, 18, 19);
        }
        else
        {
            Assert.Equal("100", Started());
            // The show cannot complete while entries are still waiting for their delay.
            Assert.Equal(PanelState.Showing, panel.State);
        }
    }
}
