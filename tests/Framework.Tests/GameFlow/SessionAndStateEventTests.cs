/*
 * Covers the per-session widget records, the save key of the game core record, and how game state
 * changes reach subscribers. State callbacks are grouped by the type they were subscribed for, and
 * an event reaches the groups whose type its state derives from. StateManagerProxy receives enter
 * and exit calls, tracks the current state and passes exits on to its subscribers.
 */
using Korvel.GameCore.Gameplay;
using Korvel.GameCore.States;

namespace Korvel.Core.Modules.Tests.GameFlow;

public class SessionAndStateEventTests
{
    private class BaseRecord
    {
    }

    private sealed class DerivedRecord : BaseRecord
    {
    }

    [Fact]
    public void Widget_records_match_from_the_stored_type_towards_the_requested_one()
    {
        var session = new SessionArgs();
        var created = session.GetOrCreateWidgetArgs<BaseRecord>();
        Assert.Same(created, session.GetOrCreateWidgetArgs<BaseRecord>());
        Assert.Single(session.WidgetArgs);

        // A stored record matches when its type is the requested type or a base of it, so asking
        // by Type for DerivedRecord finds the BaseRecord. The generic call then gives null,
        // because that object is not a DerivedRecord, and GetOrCreate adds a second record. The
        // reverse does not hold: a request for BaseRecord does not return the derived one.
        Assert.Same(created, session.GetWidgetArgs(typeof(DerivedRecord)));
        Assert.Null(session.GetWidgetArgs<DerivedRecord>());
        var derived = session.GetOrCreateWidgetArgs<DerivedRecord>();
        Assert.Equal(2, session.WidgetArgs.Count);
        Assert.Same(created, session.GetWidgetArgs<BaseRecord>());
        Assert.NotSame(derived, session.GetWidgetArgs<BaseRecord>());

        session.IsWin = true;
        session.RestartsCount = 2;
        session.Clear();
        Assert.Equal((false, 0), (session.IsWin, session.RestartsCount));
        Assert.Null(session.GetWidgetArgs<BaseRecord>());
    }

    /// <summary>
    /// The literal pins the key, so renaming the type or its namespace fails here and has to be
    /// handled as a change to the save key.
    /// </summary>
    [Fact]
    public void The_game_core_record_is_stored_under_its_fixed_key()
    {
        Assert.Equal(Korvel.GameCore.Main.DataModel.SAVE_KEY, typeof(Korvel.GameCore.Main.DataModel).FullName);
        Assert.Equal("Korvel.GameCore.Main.DataModel", Korvel.Core.Data.IPersistenceExtensions.GetDefaultSaveKey(new Korvel.GameCore.Main.DataModel()));
    }

    /// <summary>
    /// Groups run in the order their type was first subscribed: LevelFailState, all states,
    /// LevelEndState, MenuState. The second "fail twice" was added after "end" but runs with its
    /// own group. One callback may be subscribed twice, and Unsubscribe removes one of the two and
    /// returns false when nothing was registered for that type.
    /// </summary>
    [Fact]
    public void State_callbacks_run_by_first_subscribed_type_then_subscription_order()
    {
        var events = new BaseGameStateEvent();
        var calls = new List<string>();
        Action<BaseGameState> twice = _ => calls.Add("fail twice");
        events.Subscribe<LevelFailState>(twice);
        events.Subscribe(s => calls.Add("any " + s.GetType().Name));
        events.Subscribe<LevelEndState>(_ => calls.Add("end"));
        events.Subscribe<LevelFailState>(twice);
        events.Subscribe<MenuState>(_ => calls.Add("menu"));

        events.CallEvent(new LevelFailState());
        Assert.Equal(["fail twice", "fail twice", "any LevelFailState", "end"], calls);

        calls.Clear();
        Assert.True(events.Unsubscribe<LevelFailState>(twice));
        Assert.False(events.Unsubscribe<SubLevelStartState>(twice));
        events.CallEvent(new LevelCompleteState());
        events.CallEvent(new LevelFailState());
        Assert.Equal(["any LevelCompleteState", "end", "fail twice", "any LevelFailState", "end"], calls);
    }

    [Fact]
    public void Subscribing_during_a_call_takes_effect_from_the_next_call()
    {
        var events = new BaseGameStateEvent();
        var calls = new List<string>();
        // The callback runs again on the second event; without this flag it would add a further
        // pair of subscribers on each call.
        var subscribed = false;
        events.Subscribe(_ =>
        {
            calls.Add("outer");
            if (subscribed)
            {
                return;
            }
            subscribed = true;
            events.Subscribe(_ => calls.Add("same type"));
            events.Subscribe<MenuState>(_ => calls.Add("new type"));
        });
        events.CallEvent(new MenuState());
        Assert.Equal(["outer"], calls);
        calls.Clear();
        events.CallEvent(new MenuState());
        Assert.Equal(["outer", "same type", "new type"], calls);
    }

    /// <summary>
    /// The new state enters before the old one exits, so the late exit of menu must not clear
    /// start. Exit subscribers are still told of both.
    /// </summary>
    [Fact]
    public void The_hub_keeps_a_newer_state_current_when_an_older_one_leaves_late()
    {
        var hub = new StateManagerProxy();
        var order = new List<string>();
        hub.StateExitSubscribers.Subscribe(s => order.Add("exit " + s.GetType().Name));
        var menu = new MenuState();
        var start = new LevelStartState();
        hub.OnStateEnter(menu);
        hub.OnStateEnter(start);
        hub.OnStateExit(menu);
        Assert.Same(start, hub.CurrentState);
        hub.OnStateExit(start);
        Assert.Null(hub.CurrentState);
        Assert.Equal(["exit MenuState", "exit LevelStartState"], order);
        // No state is current by now, and these calls must still complete without throwing.
        hub.OnLevelFail();
        hub.OnReturnToMenu();
    }
}
