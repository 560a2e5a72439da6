/*
 * Checks that subscriptions are freed by the key they were made under, and that freeing all of
 * them empties the container.
 */
using Korvel.Core.Subscriptions;
using R3;

namespace Korvel.Core.Modules.Tests.Subscriptions;

public class SubscribersContainerTests
{
    [Fact]
    public void Freeing_a_stage_drops_only_that_stage_and_a_boxed_stage_is_the_same_key()
    {
        var value = new ReactiveProperty<int>(0);
        var container = new SubscribersContainer();
        var shown = new List<int>();
        var always = new List<int>();
        container.Subscribe(value, shown.Add, SubscriptionStage.Show);
        container.Subscribe(value, always.Add);

        container.FreeSubscribers((object)SubscriptionStage.Show);
        value.Value = 1;

        // A ReactiveProperty sends its current value on subscribing, so both lists start with 0.
        // The 1 arrives after the Show stage was freed and reaches only the subscription made
        // without a stage.
        Assert.Equal(new[] { 0 }, shown);
        Assert.Equal(new[] { 0, 1 }, always);
        Assert.False(container.IsEmpty());
    }

    [Fact]
    public void An_unknown_key_does_nothing_and_freeing_all_leaves_it_empty()
    {
        var subject = new Subject<int>();
        var container = new SubscribersContainer();
        var seen = new List<int>();
        Assert.True(container.IsEmpty());
        container.Subscribe(subject, seen.Add, "widget");
        container.Subscribe(subject, seen.Add, SubscriptionStage.Inactive);

        container.FreeSubscribers("never used");
        subject.OnNext(1);
        container.FreeAllSubscribers();
        subject.OnNext(2);

        // Both subscriptions write to one list, so the single value 1 appears twice; the 2 is sent
        // after freeing and is missing.
        Assert.Equal(new[] { 1, 1 }, seen);
        Assert.True(container.IsEmpty());
    }
}
