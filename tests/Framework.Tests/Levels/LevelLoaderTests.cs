/*
 * Exercises the level loader through LevelsFixture, whose Show helper requests a sub-level and
 * returns the level shown, or null. Loading fetches the asset under an id and creates no level,
 * while showing loads if needed and then initialises one. A template is instantiated under the
 * level root, and other content is handed to the level object already in the scene. The journal
 * records init and deinit calls, so its exact sequence shows both order and the absence of extra
 * work.
 */
using Korvel.GameCore.Levels;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Levels;

/// <summary>Sub-levels by id: loaded ahead, shown one at a time, hidden, unloaded; failures call back with nothing.</summary>
public class LevelLoaderTests
{
    [Fact]
    public void A_template_level_is_instantiated_under_the_root_with_injection_and_a_repeat_show_keeps_it()
    {
        using var f = new LevelsFixture();

        var level = Assert.IsType<TestLevel>(f.Show("a"));

        Assert.Same(f.Loader.LevelRoot, level.Transform.Parent);
        Assert.True(f.Loader.LevelRoot!.GameObject.ActiveSelf);
        Assert.Same(level, f.Loader.CurrentLevelReactive.CurrentValue);
        Assert.Equal(("a", true), (f.Loader.CurrentLevelId, f.Loader.IsLevelShowed));
        // The tick stream reaches the level through injection, so one received tick shows that the
        // new instance was injected.
        f.Ticks.OnNext(1);
        Assert.Equal(1, level.Received);

        Assert.Same(level, f.Show("a"));
        // One init entry for two shows: asking again for the shown id neither rebuilds nor
        // reinitialises it.
        Assert.Equal(new[] { "init LevelA" }, f.Journal.Entries);
    }

    /// <summary>
    /// The old instance is deinitialised before the new one is initialised, so the two are not
    /// active together. A world frame is run before the destroyed check, since destruction need not
    /// be complete when Show returns.
    /// </summary>
    [Fact]
    public void A_reshow_destroys_the_instance_and_builds_a_fresh_one()
    {
        using var f = new LevelsFixture();
        var first = f.Show("a")!;

        var second = f.Show("a", reshow: true)!;

        Assert.NotSame(first, second);
        Assert.Equal(new[] { "init LevelA", "deinit LevelA", "init LevelA" }, f.Journal.Entries);
        f.World.Frame(1 / 60.0);
        Assert.True(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void Showing_another_id_hides_the_old_level_and_drops_its_loader_before_the_new_one_initialises()
    {
        using var f = new LevelsFixture();
        f.Show("a");
        // Taken before the switch, because the entry is gone from Loaders once "b" is shown.
        var oldLoader = f.Loader.Loaders["a"];

        f.Show("b");

        Assert.Equal(new[] { "init LevelA", "deinit LevelA", "init LevelB" }, f.Journal.Entries);
        Assert.Equal(new[] { "b" }, f.Loader.Loaders.Keys);
        Assert.Equal(LevelResourceLoader.State.None, oldLoader.CurState.CurrentValue);
        Assert.Null(oldLoader.Asset);
        Assert.True(f.Loader.IsLevel("b"));
    }

    /// <summary>
    /// The one scene object is reused: hiding deactivates it and clears its configuration but does
    /// not destroy it. A second hide returns false as nothing is shown, while the id and
    /// CurrentLevel still point at the level last shown.
    /// </summary>
    [Fact]
    public void The_scene_level_object_takes_a_level_configuration_and_is_disarmed_on_hide()
    {
        using var f = new LevelsFixture();

        var level = f.Show("c");

        Assert.Same(f.SceneLevel, level);
        Assert.True(f.SceneLevel.GameObject.ActiveSelf);
        Assert.Equal(3, f.SceneLevel.LevelConfig!.Blades);
        Assert.True(f.Loader.TryHideCurrentLevel());
        Assert.False(f.SceneLevel.GameObject.ActiveSelf);
        Assert.Null(f.SceneLevel.BaseLevelConfig);
        Assert.False(f.Loader.TryHideCurrentLevel());
        // Still named as the level last shown.
        Assert.True(f.Loader.IsLevel("c"));
        Assert.Same(f.SceneLevel, f.Loader.CurrentLevel);

        f.Show("c");
        f.Ticks.OnNext(1);
        // The level was initialised twice, yet one tick counts once, so hiding must have ended the
        // first tick subscription.
        Assert.Equal(1, f.SceneLevel.Received);
        Assert.Equal(new[] { "init SceneLevel", "deinit SceneLevel", "init SceneLevel" }, f.Journal.Entries);
    }

    [Fact]
    public void Content_that_is_neither_a_template_nor_a_level_configuration_shows_the_scene_level_without_one()
    {
        using var f = new LevelsFixture();

        Assert.Same(f.SceneLevel, f.Show("t"));
        Assert.Null(f.SceneLevel.BaseLevelConfig);
    }

    [Fact]
    public void Loads_while_loading_share_one_asset_load_and_call_back_in_order_and_a_loaded_id_calls_back_at_once()
    {
        using var f = new LevelsFixture();
        var calls = new List<string>();

        f.Loader.Load("a", l => calls.Add("first " + l!.Id));
        // A null callback is allowed and must not break the ones queued around it.
        f.Loader.Load("a", null);
        f.Loader.Load("a", l => calls.Add("second " + l!.Id));
        Assert.Equal(LevelResourceLoader.State.Loading, f.Loader.Loaders["a"].CurState.CurrentValue);
        f.Content.PumpUntil(() => calls.Count == 2);
        Assert.Equal(new[] { "first a", "second a" }, calls);
        Assert.Equal(1, f.Assets.LoadedCount);

        f.Loader.Load("a", l => calls.Add("loaded " + l!.Id));
        // No pumping takes place between the call and this check, so the callback for a loaded id
        // has to run inside Load.
        Assert.Equal("loaded a", calls[^1]);
        Assert.True(f.Loader.Loaders["a"].IsLoaded.CurrentValue);
        Assert.Empty(f.Journal.Entries);
    }

    /// <summary>
    /// The unload is requested while the state is still Loading. It must let the load finish and
    /// report a loader first, then release the asset; its own callback sees state None.
    /// </summary>
    [Fact]
    public void An_unload_during_a_load_waits_for_it_and_the_load_callbacks_come_first()
    {
        using var f = new LevelsFixture();
        var calls = new List<string>();

        f.Loader.Load("a", l => calls.Add("loaded " + (l is not null)));
        f.Loader.TryUnload("a", l => calls.Add("unloaded " + l!.CurState.CurrentValue));
        f.Content.PumpUntil(() => calls.Count == 2);

        Assert.Equal(new[] { "loaded True", "unloaded None" }, calls);
        Assert.Empty(f.Loader.Loaders);
        Assert.Equal(0, f.Assets.LoadedCount);

        LevelResourceLoader? none = f.Loader.Loaders.GetValueOrDefault("a");
        // An id without a loader must not hand one to the callback.
        f.Loader.TryUnload("never-loaded", l => none = l);
        Assert.Null(none);
    }

    /// <summary>
    /// "zzz" fails at the catalogue lookup and "gone" when its asset is loaded, and both end alike:
    /// the callback gets null rather than being dropped, so a waiting caller can go on. Show then
    /// tries the same id again and logs that nothing is shown.
    /// </summary>
    [Theory]
    [InlineData("zzz", "is not in the catalogue")]
    [InlineData("gone", "did not load")]
    public void A_failed_load_calls_back_with_nothing_and_logs(string id, string logged)
    {
        using var log = Log.Capture();
        using var f = new LevelsFixture();
        var loaded = new List<LevelResourceLoader?>();

        f.Loader.Load(id, l => loaded.Add(l));
        f.Content.PumpUntil(() => loaded.Count == 1);
        var shown = f.Show(id);

        Assert.Null(loaded[0]);
        Assert.Null(shown);
        Assert.False(f.Loader.IsLevelShowed);
        Assert.True(log.Contains(logged, LogLevel.Error));
        Assert.True(log.Contains($"sub-level '{id}' could not be loaded; nothing is shown", LogLevel.Error));
        // The loader is left ready to try again.
        Assert.Equal(LevelResourceLoader.State.None, f.Loader.Loaders[id].CurState.CurrentValue);
    }

    [Fact]
    public void The_game_states_view_reports_the_shown_id_and_the_load_outcome()
    {
        using var log = Log.Capture();
        using var f = new LevelsFixture();
        // Through this interface the load callback receives a success flag and the show callback
        // an id, so game states do not handle loader objects. The failed load of "zzz" must not
        // prevent "a" from being shown.
        ILevelLoader states = f.Loader;
        var results = new List<string>();

        states.Load("zzz", ok => results.Add("load zzz " + ok));
        states.Show("a", id => results.Add("shown " + id), reshow: false);
        f.Content.PumpUntil(() => results.Count == 2);

        Assert.Equal(new[] { "load zzz False", "shown a" }, results);
        Assert.True(states.TryHideCurrentLevel());
    }
}
