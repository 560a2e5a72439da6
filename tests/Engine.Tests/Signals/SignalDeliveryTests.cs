/*
 * Exercises the signal bus on its own, without a container. Tests declare a signal by payload
 * type, with or without an id, subscribe handlers that append to a list or bump a counter, fire,
 * and compare what was recorded. Because handlers run inside the fire call, the results can be
 * checked on the next line without waiting. Tests about warnings and errors open a log capture
 * first, so that messages raised by later calls are seen.
 */
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Signals;

namespace StickyBlob.Engine.Tests.Signals;

public class SignalDeliveryTests
{
    public sealed class StickyPart
    {
    }

    private const string Enable = "EnableMovePlatform";
    private const string Disable = "DisableMovePlatform";

    [Fact]
    public void Handlers_run_synchronously_in_subscription_order_with_and_without_payload()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<StickyPart>();
        var calls = new List<string>();
        var part = new StickyPart();
        // The reference check proves that the handler gets the very object that was fired, not
        // just one of the right type.
        bus.Subscribe<StickyPart>(p => calls.Add(ReferenceEquals(p, part) ? "first" : "wrong"));
        bus.Subscribe<StickyPart>(() => calls.Add("second"));
        bus.Subscribe<StickyPart>(_ => calls.Add("third"));

        bus.Fire(part);

        Assert.Equal(["first", "second", "third"], calls);
    }

    [Fact]
    public void A_signal_with_an_id_reaches_only_subscribers_of_that_type_and_id()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<string>(Enable);
        bus.DeclareSignal<string>(Disable);
        bus.DeclareSignal<string>();
        var seen = new List<string>();
        bus.SubscribeId<string>(Enable, s => seen.Add("enable " + s));
        bus.SubscribeId<string>(Disable, () => seen.Add("disable"));
        bus.Subscribe<string>(s => seen.Add("plain " + s));

        bus.FireId(Enable, "a");
        bus.FireId(Disable, "b");
        bus.Fire("c");

        Assert.Equal(["enable a", "disable", "plain c"], seen);
    }

    [Fact]
    public void Subscribing_or_unsubscribing_during_a_fire_takes_effect_from_the_next_fire()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<int>();
        var calls = new List<string>();
        // Declared ahead of its subscription so that the first handler can capture it; it is
        // assigned before any fire, which makes the null-forgiving Dispose valid.
        IDisposable? second = null;
        void Late(int n) => calls.Add("late " + n);
        bus.Subscribe<int>(n =>
        {
            calls.Add("first " + n);
            if (n == 1)
            {
                bus.Subscribe<int>(Late);
                second!.Dispose();
            }
        });
        second = bus.Subscribe<int>(n => calls.Add("second " + n));

        bus.Fire(1);
        bus.Fire(2);

        // Fire(1) still reaches the second handler although it was disposed midway, and skips Late
        // although it was added. Fire(2) sees both changes, giving "first 2" and then "late 2".
        Assert.Equal(["first 1", "second 1", "first 2", "late 2"], calls);
    }

    [Fact]
    public void A_nested_fire_of_the_same_signal_runs_inside_the_outer_one()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<int>();
        var calls = new List<int>();
        bus.Subscribe<int>(n =>
        {
            calls.Add(n);
            if (n == 1)
            {
                bus.Fire(2);
            }
        });
        bus.Subscribe<int>(n => calls.Add(n * 10));

        bus.Fire(1);

        // The first handler adds 1 and fires 2, which runs both handlers (2, then 20) before the
        // outer fire goes on to its second handler and adds 10.
        Assert.Equal([1, 2, 20, 10], calls);
    }

    [Fact]
    public void Unsubscribing_is_tolerant_and_removes_one_subscription_per_call()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<int>();
        var count = 0;
        void Handler(int _) => count++;
        bus.Subscribe<int>(Handler);
        var twice = bus.Subscribe<int>(Handler);

        Assert.True(bus.Unsubscribe<int>(Handler));
        bus.Fire(0);
        twice.Dispose();
        twice.Dispose();
        bus.Fire(0);

        // Two subscriptions less one leave a single handler for the first fire, so count becomes
        // 1. Disposing removes that last one, the repeated Dispose does nothing, and the second
        // fire adds nothing.
        Assert.Equal(1, count);
        Assert.False(bus.Unsubscribe<int>(Handler));
        Assert.False(bus.UnsubscribeId<int>("never", Handler));
        Assert.Equal(0, bus.SubscriberCount<int>());
    }

    [Fact]
    public void An_undeclared_signal_is_not_delivered_and_warns_once()
    {
        using var log = Log.Capture();
        var bus = new SignalBus();
        var count = 0;
        bus.SubscribeId<float>("CatapultPullingForceRatio", _ => count++);

        bus.FireId("CatapultPullingForceRatio", 0.5f);
        bus.FireId("CatapultPullingForceRatio", 0.6f);
        var delivered = bus.TryFire(1.0f);

        Assert.Equal(0, count);
        Assert.False(delivered);
        // Two fires of the same undeclared signal give one warning. The TryFire without an id
        // reports failure through its result alone, so the plain System.Single message must not
        // appear; the quote right after the type name keeps it distinct from the message with an
        // id.
        Assert.Equal(1, log.Count("Signal 'System.Single (id: CatapultPullingForceRatio)' is not declared", LogLevel.Warning));
        Assert.Equal(0, log.Count("Signal 'System.Single' is not declared"));

        // Declared later, the waiting subscription starts hearing it.
        bus.DeclareSignal<float>("CatapultPullingForceRatio");
        Assert.True(bus.TryFireId("CatapultPullingForceRatio", 0.7f));
        Assert.Equal(1, count);
    }

    [Fact]
    public void No_subscriber_is_silent_unless_the_declaration_requires_one()
    {
        using var log = Log.Capture();
        var bus = new SignalBus();
        bus.DeclareSignal<StickyPart>();
        // Only this declaration asks for a subscriber, so firing StickyPart unheard logs nothing
        // while firing the int logs a warning.
        bus.DeclareSignal<int>().RequireSubscriber();

        bus.Fire(new StickyPart());
        bus.Fire(3);

        Assert.False(log.Contains("StickyPart"));
        Assert.True(log.Contains("Signal 'System.Int32' fired with no subscriber", LogLevel.Warning));
    }

    [Fact]
    public void A_faulty_handler_is_logged_and_the_rest_still_hear_the_signal()
    {
        using var log = Log.Capture();
        var bus = new SignalBus();
        bus.DeclareSignal<int>();
        var heard = false;
        bus.Subscribe<int>(_ => throw new InvalidOperationException("broken handler"));
        bus.Subscribe<int>(_ => heard = true);

        bus.Fire(1);

        Assert.True(heard);
        Assert.True(log.Contains("broken handler", LogLevel.Error));
    }

    [Fact]
    public void A_steady_fire_allocates_nothing()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<float>("ratio");
        bus.DeclareSignal<StickyPart>();
        var sum = 0f;
        bus.SubscribeId<float>("ratio", v => sum += v);
        bus.Subscribe<StickyPart>(() => sum += 1);
        var part = new StickyPart();
        // One fire of each signal before measuring keeps first-use allocations out of the count.
        bus.FireId("ratio", 0.5f);
        bus.Fire(part);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            bus.FireId("ratio", 0.5f);
            bus.Fire(part);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The warm-up and the 1000 loop rounds make 1001 rounds of 0.5 + 1, which is 1501.5.
        // Halves of this size are exact in a float, so no tolerance is needed.
        Assert.Equal(1501.5f, sum);
    }
}
