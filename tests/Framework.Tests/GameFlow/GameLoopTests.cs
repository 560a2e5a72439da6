/*
 * Plays complete passes through the state graph and checks the order of states, loader calls,
 * analytics and changes to the user record. Each test follows the same pattern on a GameFlowRig:
 * run to the menu, send OnStateComplete to start the level, queue an outcome, and run until the
 * expected state. Requests made through Proxy take effect over later frames, so the asserts come
 * after RunUntil or a few extra frames.
 */
using Korvel.GameCore.Gameplay;
using Korvel.GameCore.States;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.GameFlow;

public class GameLoopTests
{
    [Fact]
    public void A_one_sub_level_win_goes_loading_menu_level_complete_and_back_to_the_menu()
    {
        using var rig = new GameFlowRig();
        // Can be queued this early because an outcome is not taken until a sub-level has started.
        rig.Outcomes.Enqueue(true);

        rig.RunUntil("Menu");
        var loading = rig.Graph.GetBehaviour<LoadingState>()!;
        Assert.True(loading.IsComplete);
        Assert.Equal(["load a1"], rig.Loader.Calls);
        Assert.Equal(["show " + MenuState.MENU_PANEL_KEY], rig.Panels.Calls);

        rig.Proxy.OnStateComplete();
        rig.RunUntil("LevelComplete");
        Assert.Equal(0, rig.SubLevels);
        // The win moves the index from 0 to 1 and resets the sub-level, while the level number
        // stays at 1, the level just played.
        Assert.Equal(1, rig.User.Data.CurrentLevelIndex.Value);
        Assert.Equal(1, rig.User.Data.CurrentLevelNumber);
        Assert.Equal(0, rig.User.Data.CurrentSubLevel.Value);
        Assert.True(rig.GameModel.LastSessionData.IsWin);
        Assert.Equal(["ResultScreenModule"], rig.Modules.Shown);
        Assert.Equal(["game_start_level", "game_complete_level"], rig.Analytics.Names);
        Assert.Equal(1, rig.Analytics.Events[1].Parameters!["attempts_count"]);
        // The first sub-level of the next level, b1, is already loaded by the time the result
        // screen is up.
        Assert.Equal(["load a1", "show a1", "load b1"], rig.Loader.Calls);
        Assert.IsType<LevelCompleteState>(rig.Proxy.CurrentState);

        rig.Proxy.OnReturnToMenu();
        rig.RunUntil("Menu");
        Assert.Equal("hide", rig.Loader.Calls[^1]);
        Assert.Equal(
            ["LoadingState", "MenuState", "LevelStartState", "SubLevelStartState", "SubLevelCompleteState", "LevelCompleteState", "MenuState"],
            rig.Journal);
    }

    [Fact]
    public void Three_sub_levels_count_down_and_then_complete_the_level()
    {
        using var rig = new GameFlowRig(levels: [["b1", "b2", "b3"]]);
        rig.RunUntil("Menu");
        rig.Proxy.OnStateComplete();
        var seen = new List<(int SubLevel, int Left)>();
        for (var i = 0; i < 3; i++)
        {
            rig.RunUntil("SubLevelStart");
            seen.Add((rig.User.Data.CurrentSubLevel.Value, rig.SubLevels));
            rig.Outcomes.Enqueue(true);
            // Uses the outcome at once and moves the graph out of SubLevelStart. Without this
            // frame the next RunUntil would return immediately and record the same sub-level
            // twice.
            rig.Frame();
        }
        rig.RunUntil("LevelComplete");
        // The position goes up while the count left goes down: (0, 3), (1, 2), (2, 1), then 0 left
        // at the level's end.
        Assert.Equal([(0, 3), (1, 2), (2, 1)], seen);
        Assert.Equal(0, rig.SubLevels);
        // Limited to four calls, since the end of the level adds a load of its own.
        Assert.Equal(["load b1", "show b1", "show b2", "show b3"], rig.Loader.Calls.Take(4));
    }

    [Fact]
    public void Free_restarts_run_down_over_retries_and_only_the_last_failure_is_reported()
    {
        using var rig = new GameFlowRig(restarts: 2);
        rig.RunUntil("Menu");
        rig.Proxy.OnStateComplete();
        var failures = new List<(int RestartsCount, int Left, int Reported)>();
        for (var i = 0; i < 3; i++)
        {
            rig.Outcomes.Enqueue(false);
            rig.RunUntil("LevelFail");
            failures.Add((rig.GameModel.LastSessionData.RestartsCount, rig.Restarts, rig.Analytics.Names.Count(n => n == "game_fail_level")));
            Assert.False(rig.GameModel.LastSessionData.IsWin);
            rig.Proxy.OnLevelRestart();
            rig.RunUntil("SubLevelStart");
        }
        // RestartsCount is the number before this failure and Left the number after it. With two
        // restarts, the failures give 2 then 1, 1 then 0, and 0 then 0; the third, with none to
        // spend, is the one sent to analytics.
        Assert.Equal([(2, 1, 0), (1, 0, 0), (0, 0, 1)], failures);
        // A restart goes back to the sub-level without a second start event.
        Assert.Single(rig.Analytics.Names, n => n == "game_start_level");
        Assert.Equal(0, rig.User.Data.CurrentLevelIndex.Value);
    }

    [Fact]
    public void With_no_free_restart_the_first_failure_is_reported_with_the_attempts()
    {
        using var rig = new GameFlowRig();
        rig.RunUntil("Menu");
        rig.Proxy.OnStateComplete();
        rig.Outcomes.Enqueue(false);
        rig.RunUntil("LevelFail");
        Assert.Equal(0, rig.GameModel.LastSessionData.RestartsCount);
        var fail = Assert.Single(rig.Analytics.Events, e => e.Name == "game_fail_level");
        Assert.Equal(1, fail.Parameters!["attempts_count"]);
        rig.Proxy.OnReturnToMenu();
        rig.RunUntil("Menu");
        rig.Proxy.OnStateComplete();
        rig.RunUntil("SubLevelStart");
        // Leaving through the menu and starting again counts as a second attempt, because the
        // level index has not changed.
        Assert.Equal(2, rig.User.Data.AttemptsCount);
        Assert.Equal(0, rig.User.Data.CurrentLevelIndex.Value);
    }

    [Fact]
    public void A_double_tap_on_replay_after_a_win_steps_back_one_level_only()
    {
        using var rig = new GameFlowRig(levels: [["a1"], ["b1"], ["c1"]]);
        rig.User.Data.CurrentLevelIndex.Value = 1;
        rig.RunUntil("Menu");
        rig.Proxy.OnStateComplete();
        rig.Outcomes.Enqueue(true);
        rig.RunUntil("LevelComplete");
        Assert.Equal(2, rig.User.Data.CurrentLevelIndex.Value);

        rig.Proxy.OnLevelRestart();
        rig.Proxy.OnLevelRestart();
        // The first request decides: the index goes from 2 to 1, and neither the second restart
        // nor the menu request changes that.
        rig.Proxy.OnReturnToMenu();
        Assert.Equal(1, rig.User.Data.CurrentLevelIndex.Value);
        rig.RunUntil("SubLevelStart");
        Assert.Equal("show b1", rig.Loader.Calls[^1]);
        // Attempts are counted per level index, and the replay returns to index 1, so this is the
        // second.
        Assert.Equal(2, rig.User.Data.AttemptsCount);

        // The ignored menu request left no trigger behind to cut the next result screen short.
        rig.Outcomes.Enqueue(true);
        rig.RunUntil("LevelComplete");
        // Gives a leftover trigger time to act; the result screen must still be standing
        // afterwards.
        rig.Frames(5);
        Assert.Equal("LevelComplete", rig.Current);
    }

    [Fact]
    public void A_failure_whose_result_screen_cannot_be_shown_goes_to_the_menu()
    {
        using var rig = new GameFlowRig(restarts: 1);
        rig.Modules.CanShow = false;
        using var log = Log.Capture();
        rig.RunUntil("Menu");
        rig.Proxy.OnStateComplete();
        rig.Outcomes.Enqueue(false);
        rig.RunUntil("LevelFail");
        // Reached with no request from the test, since the state itself turns back when its screen
        // is refused. The free restart is spent all the same, from 1 to 0.
        rig.RunUntil("Menu");
        Assert.True(log.Contains("could not be shown; back to the menu"));
        Assert.Equal(0, rig.Restarts);

        // A win whose result screen cannot be shown also returns to the menu, one level on.
        rig.Proxy.OnStateComplete();
        rig.Outcomes.Enqueue(true);
        rig.RunUntil("LevelComplete");
        rig.RunUntil("Menu");
        Assert.Equal(1, rig.User.Data.CurrentLevelIndex.Value);
    }

    [Fact]
    public void Without_the_menu_the_loop_passes_straight_into_the_level()
    {
        using var rig = new GameFlowRig(showMenu: false);
        // No OnStateComplete is sent: with ShowMenu off the graph goes on by itself.
        rig.RunUntil("SubLevelStart");
        Assert.Empty(rig.Panels.Calls);
        Assert.Equal(["load a1", "show a1"], rig.Loader.Calls);
    }

    [Fact]
    public void Requests_no_state_listens_for_change_nothing()
    {
        using var rig = new GameFlowRig();
        rig.RunUntil("Menu");
        rig.Proxy.OnLevelFail();
        rig.Proxy.OnLevelComplete();
        // A trigger wrongly set by either request would need frames to move the graph, so an
        // assert straight after the calls would prove little.
        rig.Frames(3);
        Assert.Equal("Menu", rig.Current);
        Assert.Equal(0, rig.User.Data.CurrentSubLevel.Value);
        rig.Proxy.OnStateComplete();
        rig.RunUntil("SubLevelStart");
        // The same request that leaves the menu has no effect during a sub-level, which ends by a
        // win or a failure.
        rig.Proxy.OnStateComplete();
        rig.Frames(3);
        Assert.Equal("SubLevelStart", rig.Current);
    }

    [Fact]
    public void The_session_record_is_announced_at_the_level_end_and_cleared_at_the_next_start()
    {
        using var rig = new GameFlowRig();
        var announced = new List<bool>();
        rig.Signals.Subscribe<SessionArgs>(s =>
        {
            announced.Add(s.IsWin);
            // Adds to the record from inside the handler. The entry then shows in LastSessionData,
            // so subscribers can attach data for the result screen there.
            s.GetOrCreateWidgetArgs<List<int>>();
        });
        rig.RunUntil("Menu");
        rig.Proxy.OnStateComplete();
        rig.Outcomes.Enqueue(true);
        rig.RunUntil("LevelComplete");
        Assert.Single(rig.GameModel.LastSessionData.WidgetArgs);
        rig.Proxy.OnReturnToMenu();
        rig.RunUntil("Menu");
        rig.Proxy.OnStateComplete();
        rig.RunUntil("SubLevelStart");
        Assert.Empty(rig.GameModel.LastSessionData.WidgetArgs);
        // One announcement over both starts: it is made at the level's end, and starting again
        // only clears the record.
        Assert.Equal([true], announced);
    }

    [Fact]
    public void A_sub_level_that_cannot_be_shown_leads_back_to_the_menu()
    {
        using var rig = new GameFlowRig();
        // Breaks the show alone; loading a1 still succeeds, so the graph reaches the menu and
        // fails later, in the sub-level start.
        rig.Loader.Broken.Add("a1");
        rig.RunUntil("Menu");
        using var log = StickyBlob.Engine.Logging.Log.Capture();
        rig.Proxy.OnStateComplete();
        rig.RunUntil("SubLevelStart");
        rig.RunUntil("Menu");
        Assert.True(log.Contains("'a1' could not be shown"));
        // The level was neither won nor lost, so no completion or failure event follows the start
        // event.
        Assert.Equal(["game_start_level"], rig.Analytics.Names);
    }

    [Fact]
    public void The_shipped_state_graph_reads_cleanly()
    {
        // Capture has to begin before the rig is built, because its constructor reads the graph.
        using var log = Log.Capture();
        using var rig = new GameFlowRig();
        // One behaviour for each state: loading, menu, level start, sub-level start, sub-level
        // complete, level complete and level fail.
        Assert.Equal(7, rig.Graph.Behaviours.Count());
        Assert.False(log.Contains("error"));
        Assert.Same(rig.Graph.GetBehaviour<LoadingState>(), rig.Container.Resolve<ILoadingState>());
        Assert.Same(rig.Graph.GetBehaviour<LevelFailState>(), rig.Container.Resolve<LevelFailState>());
    }
}
