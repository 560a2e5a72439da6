/*
 * Checks what GameCoreModule adds to analytics events and when it asks for the loading screen to
 * stay. Make builds a module over a real User, a three-level config and two small fakes, then
 * calls Init, after which events sent through the fake hub carry the module's parameters. Play
 * sets the level number, level index and sub-level directly, so a test can place the user at a
 * point of the game without running the state graph.
 */
using Korvel.Core.Analytics;
using Korvel.GameCore.Levels;
using Korvel.GameCore.Main;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Core;

namespace Korvel.Core.Modules.Tests.GameFlow;

/// <summary>
/// The game-core module adds the level number, the sub-level id and the coin balance to every event, and holds the
/// loading screen while the graph is in its loading state.
/// </summary>
public sealed class GameCoreModuleTests
{
    private sealed class Loading : ILoadingState
    {
        public bool IsComplete { get; set; }
    }

    /// <summary>Sends as the hub does: the fillers fill a fresh map, which is merged into the event.</summary>
    private sealed class FillingAnalytics : IAnalytics
    {
        public List<Dictionary<string, object>> Sent { get; } = new();

        public List<Func<Dictionary<string, object>, Dictionary<string, object>>> ParametersFiller { get; } = new();

        public void CustomEvent(string eventName, Dictionary<string, object>? parameters = null, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true)
        {
            // Copies the caller's map, so the merge below does not change it and each entry in
            // Sent stays as it was when sent.
            var sent = new Dictionary<string, object>(parameters ?? new Dictionary<string, object>());
            if (trackDefaultParams)
            {
                var defaults = new Dictionary<string, object>();
                foreach (var filler in ParametersFiller)
                {
                    defaults = filler(defaults);
                }
                foreach (var (key, value) in defaults)
                {
                    // A default replaces an event's own value under the same key, which is why a
                    // level_number of 99 passed by a caller comes out as 3.
                    sent[key] = value;
                }
            }
            Sent.Add(sent);
        }

        public void CustomEvent(AnalyticsEvent analyticsEvent, AnalyticsType analyticsType = AnalyticsType.Default, bool trackDefaultParams = true) =>
            CustomEvent(analyticsEvent.Name, analyticsEvent.Parameters, analyticsType, trackDefaultParams);

        public void OnShareAnalyticsDataValueSet(AnalyticsStatus status)
        {
        }
    }

    private static (GameCoreModule Module, User User, Loading Loading, FillingAnalytics Hub) Make()
    {
        var user = new User();
        user.CoinsCount = 125;
        var config = new GameCoreConfig
        {
            LevelsConfig = new LevelsConfig
            {
                Levels =
                [
                    new LevelsConfig.LevelConfig { LevelId = "L1", SubLevels = ["a1"] },
                    new LevelsConfig.LevelConfig { LevelId = "L2", SubLevels = ["b1", "b2"] },
                    new LevelsConfig.LevelConfig { LevelId = "L3", SubLevels = ["c1", "c2", "c3"] },
                ],
            },
        };
        var loading = new Loading();
        var hub = new FillingAnalytics();
        var go = new World().CreateGameObject("GameCore");
        // The component is added to an inactive object and its fields are filled by hand; Init
        // comes last because it needs them.
        go.SetActive(false);
        var module = go.AddComponent<GameCoreModule>();
        module.m_user = user;
        module.Config = config;
        module.m_loadingState = loading;
        module.m_analytics = hub;
        module.Init();
        return (module, user, loading, hub);
    }

    /// <summary>
    /// The number counts levels from 1 and the index from 0, so while a level is played the number
    /// is the index plus one.
    /// </summary>
    private static void Play(User user, int number, int index, int subLevel)
    {
        user.Data.CurrentLevelNumber = number;
        user.Data.CurrentLevelIndex.Value = index;
        user.Data.CurrentSubLevel.Value = subLevel;
    }

    [Fact]
    public void An_event_while_level_3_is_played_at_its_second_sub_level_and_its_completion_event_carry_the_three_parameters()
    {
        var (module, user, _, hub) = Make();
        var sent = hub.Sent;

        // Level number 3 is the entry L3, and sub-level 1 is its second id, c2.
        Play(user, 3, 2, 1);
        hub.CustomEvent("during_play");
        // The level index has moved past the level by the time its completion is sent.
        Play(user, 3, 3, 0);
        // With number 3 and index 3 the level is over, so its last sub-level, c3, is reported
        // although the current sub-level is back at 0.
        hub.CustomEvent("game_complete_level", new Dictionary<string, object> { ["level_number"] = 99 });

        Assert.Equal(2, sent.Count);
        Assert.Equal((3, "c2", 125.0), Parameters(sent[0]));
        Assert.Equal((3, "c3", 125.0), Parameters(sent[1]));
        // Keeps the module reachable up to here, so it cannot be collected while the hub is in
        // use.
        GC.KeepAlive(module);
    }

    /// <summary>
    /// Unboxing needs the exact type: a balance stored as a float or an int would throw here
    /// instead of being converted.
    /// </summary>
    private static (int, string, double) Parameters(Dictionary<string, object> e) =>
        ((int)e[GameCoreModule.LEVEL_NUMBER], (string)e[GameCoreModule.SUBLEVEL_ID], (double)e[GameCoreModule.COINS]);

    /// <summary>
    /// The level comes from the number, not the index, and the sub-level is held within its list:
    /// for b1 and b2, position 2 gives b2 and -1 gives b1. Number 0 gives an empty id.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "")] // a fresh record names no level yet
    [InlineData(2, 1, 0, "b1")]
    [InlineData(2, 1, 2, "b2")] // past the last sub-level, before the level's completion: the last one
    [InlineData(2, 1, -1, "b1")]
    [InlineData(1, 1, 0, "a1")] // the index has moved on
    public void The_sub_level_id_never_reads_outside_the_list(int number, int index, int subLevel, string expected)
    {
        var (module, user, _, _) = Make();
        Play(user, number, index, subLevel);
        Assert.Equal(expected, module.GetSublevelId());
        // Null is accepted as the incoming map; the returned one still holds the sub-level id.
        var parameters = module.DefaultParameters(null);
        Assert.Equal(expected, parameters[GameCoreModule.SUBLEVEL_ID]);
    }

    [Fact]
    public void The_loading_screen_is_held_until_the_loading_state_is_left()
    {
        var (module, _, loading, _) = Make();
        // The answer is the opposite of IsComplete and is read anew on each call.
        Assert.True(module.NeedWaitLoadingScreen());
        loading.IsComplete = true;
        Assert.False(module.NeedWaitLoadingScreen());
    }
}
