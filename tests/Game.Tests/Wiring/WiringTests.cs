/*
 * Checks two independent pieces of wiring without building a stage. One test declares the signals
 * on a fresh bus and probes them by type and id; the other runs the parameter filler over a table
 * of input and expected maps.
 */
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Signals;
using StickyBlob.Game.Gameplay.Catapult;
using StickyBlob.Game.Gameplay.Level;
using StickyBlob.Game.Gameplay.Player;
using StickyBlob.Game.Wiring;

namespace StickyBlob.Game.Tests.Wiring;

/// <summary>The game's glue: the signals it declares, and the filler that renames a lone "name" parameter.</summary>
public sealed class WiringTests
{
    [Fact]
    public void The_game_declares_its_eight_signals_each_under_its_own_id_and_none_needs_a_subscriber()
    {
        var bus = new SignalBus();
        GameInstaller.DeclareSignals(bus);

        Assert.True(bus.IsDeclared<StickyPart>());
        Assert.True(bus.IsDeclared<Transform>(MovePlatform.ENABLE_ID));
        Assert.True(bus.IsDeclared<Transform>(MovePlatform.DISABLE_ID));
        Assert.True(bus.IsDeclared<FinishPlatform>());
        Assert.True(bus.IsDeclared<bool>(StickyPlayer.AUDIO_SIGNAL_ID));
        Assert.True(bus.IsDeclared<CatapultController>(CatapultController.SETUP_ID));
        Assert.True(bus.IsDeclared<CatapultController>(CatapultController.DISPOSE_ID));
        Assert.True(bus.IsDeclared<float>(CatapultController.PULLING_FORCE_RATIO_ID));
        // Transform and bool are declared only with ids, so asking for the bare type must fail:
        // the id is part of the channel's key.
        Assert.False(bus.IsDeclared<Transform>());
        Assert.False(bus.IsDeclared<bool>());

        // An id is its own channel: a subscriber of one id hears nothing fired under the other.
        var heard = new List<string>();
        bus.SubscribeId<Transform>(MovePlatform.ENABLE_ID, _ => heard.Add("enable"));
        // Both ids are declared and carry the same type, so the silence comes from the differing
        // id alone.
        bus.TryFireId(MovePlatform.DISABLE_ID, new World().CreateGameObject("p").Transform);
        Assert.Empty(heard);
        // Firing without any subscriber is no error.
        bus.FireId(CatapultController.PULLING_FORCE_RATIO_ID, 0.5f);
    }

    /// <summary>
    /// Cases in order: null gives an empty map, a lone "name" is renamed, "name" beside another key
    /// stays, and a lone key other than "name" stays.
    /// </summary>
    public static TheoryData<Dictionary<string, object>?, Dictionary<string, object>> Fills => new()
    {
        { null, new Dictionary<string, object>() },
        { new Dictionary<string, object> { ["name"] = "group_b" }, new Dictionary<string, object> { ["segment_name"] = "group_b" } },
        { new Dictionary<string, object> { ["name"] = "x", ["level_number"] = 2 }, new Dictionary<string, object> { ["name"] = "x", ["level_number"] = 2 } },
        { new Dictionary<string, object> { ["segment"] = "x" }, new Dictionary<string, object> { ["segment"] = "x" } },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_lone_name_parameter_becomes_segment_name_and_any_other_map_is_left_alone(Dictionary<string, object>? given, Dictionary<string, object> expected)
    {
        var filled = CustomAnalyticsParameters.SetAnalitycsParams(given);
        Assert.Equal(expected, filled);
        if (given is not null)
        {
            // The filler edits the caller's map in place and returns that same instance: { name:
            // group_b } comes back as the same object holding { segment_name: group_b }. Null
            // input has no instance to compare, so it is skipped.
            Assert.Same(given, filled);
        }
    }
}
