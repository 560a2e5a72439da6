/*
 * Checks when World calls a component's life cycle methods and in which order, and what destroying
 * does to that order. Small private components write each call to a list or run a delegate inside
 * one callback; the tests step the world with Frame and compare the lists. AddComponent gives
 * Awake and OnEnable at once on an active object, while Start waits for a frame. Destroy takes
 * effect at the end of the next Frame, but DestroyImmediate acts before it returns.
 */
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Filled by the initializer, so the list exists before AddComponent calls Awake.
        /// </summary>
        public List<string> Calls { get; } = new();

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void A_frame_runs_the_life_cycle_in_order_and_destroy_is_deferred_to_the_end_of_the_frame()
    {
        var world = new World();
        var r = world.CreateGameObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        // One sixtieth of a second is enough for one FixedUpdate in this first frame; the
        // zero-length frame below runs none.
        world.Frame(1 / 60.0);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        // Only asks for the destruction: the object still gets Update and LateUpdate in the coming
        // frame before OnDisable and OnDestroy.
        world.Destroy(r.GameObject);
        Assert.False(r.GameObject.IsDestroyed);
        world.Frame(0);
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.True(r.GameObject.IsDestroyed);
        Assert.True(r.IsDestroyed);
    }

    /// <summary>
    /// Each case keeps a Recorder from starting in its own way, lets three frames pass, releases it
    /// and runs one more frame. Start must then have been called exactly once, however long the
    /// component waited.
    /// </summary>
    [Theory]
    [InlineData("enabled")]
    [InlineData("activated")]
    [InlineData("parent activated")]
    [InlineData("added by another's start")]
    [InlineData("built dormant")]
    [InlineData("enabled while others turn off")]
    public void A_component_held_back_for_frames_starts_on_the_frame_after_it_becomes_ready(string how)
    {
        var world = new World();
        var inactiveParent = world.CreateGameObject("inactive parent");
        inactiveParent.SetActive(false);
        var go = world.CreateGameObject("held", how is "parent activated" ? inactiveParent.Transform : null);
        if (how == "activated")
        {
            go.SetActive(false);
        }
        Recorder? r = null;
        if (how == "added by another's start")
        {
            // The Recorder is created inside the first frame's start phase, so r stays null until
            // the loop below runs. Nothing holds it back after that, which is why the check for a
            // missing Start skips this case and the switch has no branch for it.
            go.AddComponent(new StartProbe(() => r = go.AddComponent<Recorder>()));
        }
        else
        {
            if (how == "built dormant")
            {
                // Opened before the component is added, so that even its Awake waits; the frames
                // below run while the load is still open.
                world.BeginDormantLoad();
            }
            r = go.AddComponent<Recorder>();
            // AddComponent has already enabled the component by now, so the two "enabled" cases
            // switch it off again before any frame could start it. The other cases write true.
            r.Enabled = how is not ("enabled" or "enabled while others turn off");
        }
        // Added after the held component; the last case turns it off right after the enable, to
        // disturb the world's record of what is waiting to start.
        var bystander = world.CreateGameObject("bystander").AddComponent<Recorder>();
        for (var i = 0; i < 3; i++)
        {
            world.Frame(1 / 60.0);
        }
        if (how != "added by another's start")
        {
            Assert.DoesNotContain("Start", r!.Calls);
        }

        switch (how)
        {
            case "enabled": r!.Enabled = true; break;
            case "activated": go.SetActive(true); break;
            case "parent activated": inactiveParent.SetActive(true); break;
            case "built dormant": world.EndDormantLoad(); break;
            case "enabled while others turn off":
                // Turning things off after the enable must not hide it from the next look for starts.
                r!.Enabled = true;
                bystander.Enabled = false;
                bystander.GameObject.SetActive(false);
                break;
        }
        world.Frame(1 / 60.0);
        Assert.Single(r!.Calls, c => c == "Start");
        // In the held cases no Update could come earlier, so this also proves that the first
        // Update falls in the same frame as Start.
        Assert.Contains("Update", r.Calls);
    }

    /// <summary>
    /// Runs the given code in the middle of the world's start phase.
    /// </summary>
    private sealed class StartProbe(Action onStart) : Component
    {
        protected internal override void Start() => onStart();
    }

    [Fact]
    public void An_inactive_object_awakes_on_first_activation_and_toggles_enable_with_its_parent()
    {
        var world = new World();
        var parent = world.CreateGameObject("parent");
        parent.SetActive(false);
        var child = world.CreateGameObject("child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        // Under an inactive parent AddComponent makes no calls at all; even Awake waits for the
        // first activation.
        Assert.Empty(r.Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        parent.SetActive(false);
        Assert.Equal("OnDisable", r.Calls[^1]);
        world.Frame(1 / 60.0);
        Assert.DoesNotContain("Update", r.Calls);

        // Switched off while the parent is inactive, so activating the parent alone must not
        // enable it: the OnEnable count stays at 1 from the first activation. It reaches 2 only
        // when both conditions hold again.
        r.Enabled = false;
        parent.SetActive(true);
        Assert.Equal(1, r.Calls.Count(c => c == "OnEnable"));
        r.Enabled = true;
        Assert.Equal(2, r.Calls.Count(c => c == "OnEnable"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_a_dormant_build_awakes_after_the_tree_exists()
    {
        var world = new World();
        world.BeginDormantLoad();
        var root = world.CreateGameObject("root");
        var seenChildAtAwake = false;
        // The child is created after this component is added, so an Awake called straight from
        // AddComponent would see a ChildCount of 0.
        root.AddComponent(new Probe(() => seenChildAtAwake = root.Transform.ChildCount == 1));
        world.CreateGameObject("child", root.Transform).AddComponent<Recorder>();
        world.EndDormantLoad();
        Assert.True(seenChildAtAwake);

        // Taken before the destruction, while the root can still be asked for its children.
        var child = root.Transform.GetChild(0).GameObject;
        world.Destroy(root);
        world.Frame(0);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(root, world.Objects);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_does_not_stop_the_others()
    {
        var world = new World();
        // Added before the good one, so its exception comes first in the Update walk and would cut
        // off the other if it escaped.
        world.CreateGameObject("bad").AddComponent<Thrower>();
        var r = world.CreateGameObject("good").AddComponent<Recorder>();
        using var log = StickyBlob.Engine.Logging.Log.Capture();
        world.Frame(1 / 60.0);
        Assert.Contains("Update", r.Calls);
        Assert.True(log.Contains("threw in Update"));
    }

    [Fact]
    public void Per_frame_calls_go_in_the_order_components_were_added_also_to_those_that_inherit_them()
    {
        var world = new World();
        var calls = new List<string>();
        // InheritsUpdate declares no callbacks of its own, so the world must find the overrides in
        // its base class.
        world.CreateGameObject("a").AddComponent(new InheritsUpdate(calls, "a"));
        world.CreateGameObject("quiet").AddComponent(new Probe(() => { }));
        var b = world.CreateGameObject("b").AddComponent(new LateOnly(calls, "b"));
        world.CreateGameObject("c").AddComponent(new InheritsUpdate(calls, "c"));
        world.Frame(1 / 60.0);
        // Each phase runs over all components before the next begins, in the order they were
        // added: both FixedUpdates, both Updates, then the one LateUpdate.
        Assert.Equal(new[] { "a.Fixed", "c.Fixed", "a.Update", "c.Update", "b.Late" }, calls);

        // One added in the middle of a frame waits for the next; a destroyed one leaves the order of the rest alone.
        calls.Clear();
        // Destroy is deferred, so b still gets its LateUpdate in the next frame, ahead of d, and
        // is gone from the one after.
        world.Destroy(b);
        world.CreateGameObject("d").AddComponent(new LateOnly(calls, "d"));
        world.Frame(1 / 60.0);
        world.CreateGameObject("e").AddComponent(new InheritsUpdate(calls, "e"));
        world.Frame(1 / 60.0);
        Assert.Equal(new[] { "a.Fixed", "c.Fixed", "a.Update", "c.Update", "b.Late", "d.Late", "a.Fixed", "c.Fixed", "e.Fixed", "a.Update", "c.Update", "e.Update", "d.Late" }, calls);
    }

    [Fact]
    public void A_component_destroyed_at_once_gets_no_further_calls_while_its_slot_waits_for_the_frame_end()
    {
        var world = new World();
        var calls = new List<string>();
        var late = world.CreateGameObject("late").AddComponent(new InheritsUpdate(calls, "late"));
        var killer = new Killer(calls);
        world.CreateGameObject("killer").AddComponent(killer);
        var victim = world.CreateGameObject("victim").AddComponent(new InheritsUpdate(calls, "victim"));
        var after = world.CreateGameObject("after").AddComponent(new InheritsUpdate(calls, "after"));
        // Destroyed between frames, before it ever started: it neither starts nor updates.
        var unstarted = world.CreateGameObject("unstarted").AddComponent<Recorder>();
        // It had Awake and OnEnable from AddComponent, so it gets OnDisable and OnDestroy now, but
        // never Start.
        world.DestroyImmediate(unstarted.GameObject);
        // Set only now because the victim must be added after the killer, to lie ahead of it in
        // the walk.
        killer.Target = victim.GameObject;

        world.Frame(1 / 60.0);
        // The killer's FixedUpdate destroys the victim in the middle of the walk: the victim is skipped, the one after
        // it still runs, in this frame and the next (the compaction at the frame's end keeps the order).
        Assert.Equal(new[] { "late.Fixed", "killer.Fixed", "after.Fixed", "late.Update", "after.Update" }, calls);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, unstarted.Calls);
        calls.Clear();
        // Destroys the component alone; its GameObject stays in the world, while the component
        // must vanish from both the calls and the search below.
        world.DestroyImmediate(late);
        world.Frame(1 / 60.0);
        Assert.Equal(new[] { "killer.Fixed", "after.Fixed", "after.Update" }, calls);
        Assert.Equal(new Component[] { killer, after }, world.FindObjectsOfType<Component>(includeInactive: true));
        Assert.DoesNotContain(world.Objects, o => o.IsDestroyed);
    }

    /// <summary>
    /// The objects stand as first, root, child, grandchild, middle, other, last. Destroying root
    /// removes positions 1 to 3, and the child's OnDestroy removes position 5 while that is still
    /// going on, so the removal has to cope with being entered again.
    /// </summary>
    [Fact]
    public void Destroying_a_tree_at_once_takes_it_and_what_its_destroys_destroy_out_of_the_objects_and_keeps_the_rest_in_order()
    {
        var world = new World();
        var first = world.CreateGameObject("first");
        var root = world.CreateGameObject("root");
        var child = world.CreateGameObject("child", root.Transform);
        world.CreateGameObject("grandchild", child.Transform);
        var middle = world.CreateGameObject("middle");
        var other = world.CreateGameObject("other");
        var last = world.CreateGameObject("last");
        child.AddComponent(new OnDestroyDo(() => world.DestroyImmediate(other)));

        world.DestroyImmediate(root);

        Assert.Equal(new[] { "first", "middle", "last" }, world.Objects.Select(o => o.Name));
        Assert.True(other.IsDestroyed);
        // A further removal after the nested one shows that the list and any positions kept for it
        // still agree.
        world.DestroyImmediate(middle);
        Assert.Equal(new[] { first, last }, world.Objects);
    }

    private sealed class OnDestroyDo(Action onDestroy) : Component
    {
        protected internal override void OnDestroy() => onDestroy();
    }

    private sealed class Killer(List<string> calls) : Component
    {
        public GameObject? Target { get; set; }

        protected internal override void FixedUpdate()
        {
            calls.Add("killer.Fixed");
            // Clearing Target makes this happen once; later frames only record the call.
            if (Target is { } t)
            {
                World.DestroyImmediate(t);
                Target = null;
            }
        }
    }

    private class UpdatesBase(List<string> calls, string name) : Component
    {
        protected internal override void FixedUpdate() => calls.Add(name + ".Fixed");

        protected internal override void Update() => calls.Add(name + ".Update");
    }

    private sealed class InheritsUpdate(List<string> calls, string name) : UpdatesBase(calls, name);

    private sealed class LateOnly(List<string> calls, string name) : Component
    {
        protected internal override void LateUpdate() => calls.Add(name + ".Late");
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Runs code at Awake, and also serves as a component that overrides no per-frame method.
    /// </summary>
    private sealed class Probe(Action onAwake) : Component
    {
        protected internal override void Awake() => onAwake();
    }
}
