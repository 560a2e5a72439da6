/*
 * Checks how a running level index is turned into a level entry, and how the level list is
 * replaced from remote JSON. An index inside the list picks that entry directly; past the end,
 * either the built-in rule or a repeat-rule asset chooses among the entries marked repeatable.
 * Later tests go through GameCoreConfig, where sub-level ids are checked against the catalogue,
 * and through User, which combines level index and sub-level index into one target id. Tests that
 * expect a refusal or a fallback start log capture before the call under test, because the logged
 * reason is part of what they assert.
 */
using Korvel.GameCore.Levels;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;
using Entry = Korvel.GameCore.Levels.LevelsConfig.LevelConfig;

namespace Korvel.Core.Modules.Tests.GameFlow;

public class LevelCatalogueTests
{
    /// <summary>
    /// With no sub-levels given, the entry gets one, made from the lower-cased id plus "1", so
    /// Level("A") holds "a1". The remote tests build their catalogues from ids of this shape, which
    /// keeps the authored list consistent with the catalogue.
    /// </summary>
    private static Entry Level(string id, bool repeat = true, params string[] subLevels) =>
        new() { LevelId = id, RepeatLevel = repeat, SubLevels = subLevels.Length == 0 ? [id.ToLowerInvariant() + "1"] : subLevels.ToList() };

    // A (repeat), B (no repeat), C (repeat), D (repeat).
    private static List<Entry> Abcd() => [Level("A"), Level("B", repeat: false), Level("C"), Level("D")];

    /// <summary>
    /// Levels and LevelInfos are parallel arrays: position i of both belongs to the same id. The
    /// asset value is the id with an "asset-" prefix, so a test can tell an asset from its info
    /// name.
    /// </summary>
    private static LevelsConfigAddressable Catalogue(params string[] ids) => new()
    {
        Levels = ids.Select(id => "asset-" + id).ToArray(),
        LevelInfos = ids.Select(id => new LevelsConfigAddressable.LevelInfo { Name = id }).ToArray(),
    };

    /// <summary>
    /// Indices 0 to 3 play the whole list, B included. After that the repeatable entries A, C, D
    /// cycle by (index - 4) % 3: index 5 gives 1, so C, and index 1000 gives 996 % 3 = 0, so A. The
    /// built-in rule and the queue asset must agree on each row.
    /// </summary>
    [Theory]
    [InlineData(0, "A")]
    [InlineData(1, "B")]
    [InlineData(3, "D")]
    [InlineData(4, "A")]
    [InlineData(5, "C")]
    [InlineData(6, "D")]
    [InlineData(7, "A")]
    [InlineData(8, "C")]
    [InlineData(1000, "A")]
    [InlineData(1001, "C")]
    public void The_queue_rule_repeats_the_repeatable_levels_in_list_order(int index, string expected)
    {
        var builtIn = new LevelsConfig { Levels = Abcd() };
        var queue = new LevelsConfig { Levels = Abcd(), RepeatLevelsConfig = new RepeatQueueLevelsConfig() };
        Assert.Equal(expected, builtIn.GetLevelConfig(index)!.LevelId);
        Assert.Equal(expected, queue.GetLevelConfig(index)!.LevelId);
    }

    /// <summary>
    /// Index 2 lies past the two entries, and the second X is the one marked repeatable. The queue
    /// asset goes back to the list by level id and so returns the first X, although that entry is
    /// not repeatable. The built-in rule returns the chosen entry itself. The two rules therefore
    /// differ once ids are duplicated.
    /// </summary>
    [Fact]
    public void The_queue_asset_returns_the_first_entry_sharing_the_chosen_level_id()
    {
        var first = Level("X", repeat: false, "x1");
        var levels = new List<Entry> { first, Level("X", repeat: true, "x2") };
        var config = new LevelsConfig { Levels = levels, RepeatLevelsConfig = new RepeatQueueLevelsConfig() };
        Assert.Same(first, config.GetLevelConfig(2));
        Assert.Same(levels[1], new LevelsConfig { Levels = levels }.GetLevelConfig(2));
    }

    [Fact]
    public void The_random_rule_is_fixed_per_index_and_leaves_the_shared_generator_undisturbed()
    {
        var generator = new GameRandom(1234);
        var rule = new RepeatRandomLevelsConfig { Generator = generator };
        var config = new LevelsConfig { Levels = Abcd(), RepeatLevelsConfig = rule };
        // A twin generator with the same seed predicts the next two draws. If choosing levels used
        // up or reseeded the shared generator, its later draws would no longer match these two.
        var reference = new GameRandom(1234);
        var expected = new[] { reference.NextUInt(), reference.NextUInt() };

        var first = Enumerable.Range(0, 40).Select(i => config.GetLevelConfig(i)!.LevelId).ToList();
        Assert.Equal(expected[0], generator.NextUInt());
        // Each index gets a fresh config and a generator with another seed, so equal results show
        // that the choice depends on the index and not on generator state or on earlier calls.
        var again = Enumerable.Range(0, 40).Select(i => new LevelsConfig { Levels = Abcd(), RepeatLevelsConfig = new RepeatRandomLevelsConfig { Generator = new GameRandom(99) } }.GetLevelConfig(i)!.LevelId).ToList();
        Assert.Equal(expected[1], generator.NextUInt());

        Assert.Equal(first, again);
        Assert.Equal(["A", "B", "C", "D"], first.Take(4));
        // The first four indices follow list order and may include B; the random choice starts at
        // index 4 and must leave the non-repeatable B out.
        Assert.DoesNotContain("B", first.Skip(4));
        Assert.True(first.Skip(4).Distinct().Count() > 1, "the draws vary with the index");
    }

    /// <summary>
    /// Each row breaks one rule: the list is empty, sub-levels are absent, sub-levels are empty, a
    /// sub-level id is not in the catalogue, or no entry can repeat. The expected reason names the
    /// entry by position and id where one entry is to blame.
    /// </summary>
    [Theory]
    [InlineData("[]", "the list has no levels")]
    [InlineData("[{\"level_id\":\"A\",\"repeat_level\":true}]", "level 0 ('A') has no sub-levels")]
    [InlineData("[{\"level_id\":\"A\",\"sublevel_ids\":[]}]", "level 0 ('A') has no sub-levels")]
    [InlineData("[{\"level_id\":\"A\",\"sublevel_ids\":[\"zz9\"]}]", "level 0 ('A') names the unknown sub-level 'zz9'")]
    [InlineData("[{\"level_id\":\"A\",\"repeat_level\":false,\"sublevel_ids\":[\"a1\"]}]", "no level is repeatable")]
    public void A_remote_list_that_cannot_be_played_is_refused_and_the_previous_list_stays(string remote, string reason)
    {
        var config = new GameCoreConfig { LevelsConfig = new LevelsConfig { Levels = Abcd() }, LevelsConfigAddressable = Catalogue("a1", "b1", "c1", "d1") };
        var levels = config.LevelsConfig!;
        Assert.Equal(4, levels.ActiveLevels.Count);
        using var log = Log.Capture();

        levels.SetJsonToConfig(LevelsConfig.REMOTE_KEY, remote);

        Assert.Equal(["A", "B", "C", "D"], levels.ActiveLevels.Select(l => l.LevelId));
        Assert.True(log.Contains("Levels list refused: " + reason), reason);
        // Index 4 is the first one past the four authored entries, so it wraps to A. This shows
        // that the repeat rule, too, still works on the previous list.
        Assert.Equal("A", levels.GetLevelConfig(4)!.LevelId);
        Assert.Same(levels.ActiveLevels, levels.Levels);
    }

    /// <summary>
    /// The remote list has two entries, and D omits repeat_level yet still counts as repeatable.
    /// Level index 7 is past the end with D as the sole candidate, so D is chosen, and sub-level
    /// index 1 of "d1", "c1" gives "c1". B stays reachable at index 1 because the first pass
    /// ignores the repeat flag.
    /// </summary>
    [Fact]
    public void A_playable_remote_list_replaces_the_authored_one()
    {
        var config = new GameCoreConfig { LevelsConfig = new LevelsConfig { Levels = Abcd() }, LevelsConfigAddressable = Catalogue("a1", "b1", "c1", "d1") };
        config.LevelsConfig!.SetJsonToConfig(LevelsConfig.REMOTE_KEY, "[{\"level_id\":\"D\",\"sublevel_ids\":[\"d1\",\"c1\"]},{\"level_id\":\"B\",\"repeat_level\":false,\"sublevel_ids\":[\"b1\"]}]");
        var user = new User();
        user.Data.CurrentLevelIndex.Value = 7;
        user.Data.CurrentSubLevel.Value = 1;
        Assert.Equal("c1", user.GetTargetLevelId(config));
        Assert.True(config.LevelsConfig.GetLevelConfig(1)!.LevelId == "B");
        Assert.Contains("\"sublevel_ids\"", config.LevelsConfig.ToJson(), StringComparison.Ordinal);
    }

    /// <summary>
    /// With no repeatable entry the cycle length would be zero, so both repeat assets and the
    /// built-in rule must return null. A config without levels also returns null, even for index 0.
    /// </summary>
    [Fact]
    public void An_authored_list_with_nothing_to_repeat_finds_nothing_instead_of_dividing_by_zero()
    {
        using var log = Log.Capture();
        var config = new LevelsConfig { Levels = [Level("A", repeat: false)] };
        Assert.Null(config.GetLevelConfig(3));
        Assert.Null(new RepeatQueueLevelsConfig().GetRepeatLevel(3, [Level("A", repeat: false)]));
        Assert.Null(new RepeatRandomLevelsConfig().GetRepeatLevel(3, [Level("A", repeat: false)]));
        Assert.Null(new LevelsConfig().GetLevelConfig(0));
        Assert.True(log.Contains("no level is repeatable"));
    }

    /// <summary>
    /// Two sub-levels allow indices 0 and 1, so index 2 equals the count and falls back to "a1". A
    /// GameCoreConfig with no level list gives a null id.
    /// </summary>
    [Fact]
    public void A_sub_level_index_past_the_end_plays_the_first_sub_level_and_logs_why()
    {
        var config = new GameCoreConfig { LevelsConfig = new LevelsConfig { Levels = [Level("A", true, "a1", "a2")] } };
        var user = new User();
        user.Data.CurrentSubLevel.Value = 2;
        using var log = Log.Capture();
        Assert.Equal("a1", user.GetTargetLevelId(config));
        Assert.True(log.Contains("Can't start levelIndex(0) with subLevelIndex(2), because total sublevels 2"));
        Assert.Null(user.GetTargetLevelId(new GameCoreConfig()));
    }

    [Fact]
    public void The_catalogue_finds_a_sub_level_by_id_and_nothing_for_an_unknown_one()
    {
        var catalogue = Catalogue("a1", "b1");
        Assert.Equal("asset-b1", catalogue.GetLevel("b1"));
        Assert.Equal("b1", catalogue.GetLevelInfo("b1")!.Name);
        Assert.Null(catalogue.GetLevel("zz"));
        Assert.Null(catalogue.GetLevelInfo(null));
        // Infos without the parallel Levels array give null instead of an index error.
        Assert.Null(new LevelsConfigAddressable { LevelInfos = catalogue.LevelInfos }.GetLevel("b1"));
    }
}
