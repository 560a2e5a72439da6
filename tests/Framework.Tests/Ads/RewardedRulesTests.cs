/*
 * Checks that a rewarded video pays its caller at most once, whatever order the network's
 * notifications come in. Outcome makes the request and lists the caller's callbacks in the order
 * they run, while Deliver feeds notifications to the manager one letter at a time. The tests
 * compare that list with the analytics events and the rig's count of rewarded events. State kept
 * by the manager between two shows matters as well, so some tests run two requests on one rig.
 */
using Korvel.Core.Ads;

namespace Korvel.Core.Modules.Tests.Ads;

/// <summary>Rewarded videos: the network's notifications, in any order, give one success or cancel per show.</summary>
public class RewardedRulesTests
{
    private sealed class Outcome
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// The manager takes its callbacks in the order closed, finished, success, error. All four
        /// write to one list, which makes their relative order visible.
        /// </summary>
        public void Show(AbstractAdManager manager, string placement = "level_revive") =>
            manager.TryShowRewardedVideo(() => Calls.Add("closed"), () => Calls.Add("finished"), () => Calls.Add("success"), code => Calls.Add("error:" + code), placement);
    }

    /// <summary>
    /// Calls the manager's handlers directly instead of going through the network's queue, so a
    /// test can produce any order and nothing needs pumping. A letter without a case is ignored.
    /// </summary>
    private static void Deliver(AbstractAdManager manager, char step)
    {
        switch (step)
        {
            case 'O':
                manager.RewardedVideoAdOpenedEvent();
                break;
            case 'R':
                manager.RewardedVideoAdRewardedEvent();
                break;
            case 'C':
                manager.RewardedVideoAdClosedEvent();
                break;
            case 'F':
                manager.RewardedVideoAdShowFailedEvent("520");
                break;
        }
    }

    /// <summary>O opened, R rewarded, C closed, F show failed (code 520); then what the caller and analytics saw.</summary>
    [Theory]
    [InlineData("ORC", "finished closed success", "start show", 1)]
    [InlineData("OCR", "closed finished success", "start cancel show", 1)]
    [InlineData("ROC", "finished closed", "start cancel", 0)]
    [InlineData("RCO", "finished closed success", "start show", 1)]
    [InlineData("CRO", "closed finished success", "start cancel show", 1)]
    [InlineData("OC", "closed", "start cancel", 0)]
    [InlineData("C", "closed", "start cancel", 0)]
    [InlineData("OR", "finished", "start", 0)]
    [InlineData("F", "error:520", "start fail", 0)]
    [InlineData("OF", "error:520", "start fail", 0)]
    [InlineData("OFC", "error:520 closed", "start fail cancel", 0)]
    public void Every_order_of_notifications_gives_at_most_one_success(string steps, string calls, string events, int rewardedEvents)
    {
        using var rig = new AdsRig();
        var outcome = new Outcome();
        outcome.Show(rig.Manager);
        foreach (var step in steps)
        {
            Deliver(rig.Manager, step);
        }

        // In "ORC" the reward gives "finished" and the close gives "closed", then "success". In
        // "OCR" the close is first taken as a cancel, and the late reward still pays. In "ROC" the
        // reward came before the open and doesn't pay. "OR" stays at "finished" because the close
        // is missing.
        Assert.Equal(calls, string.Join(' ', outcome.Calls));
        // Cuts the shared prefix, so "ad_rewarded_start" is compared as "start".
        Assert.Equal(events, string.Join(' ', rig.Analytics.Names.Select(n => n["ad_rewarded_".Length..])));
        Assert.Equal(rewardedEvents, rig.RewardedEvents);
        Assert.All(rig.Analytics.Events, e => Assert.Equal("level_revive", e.Parameters["placement"]));
        // The network's code must reach analytics unchanged, as text, and in exactly one fail
        // event.
        if (steps.Contains('F'))
        {
            Assert.Equal("520", rig.Analytics.Events.Single(e => e.Name == "ad_rewarded_fail").Parameters["fail_reason"]);
        }
    }

    [Fact]
    public void A_close_without_an_open_after_an_earlier_rewarded_video_pays_nothing()
    {
        using var rig = new AdsRig();
        var first = new Outcome();
        first.Show(rig.Manager);
        "ORC".ToList().ForEach(s => Deliver(rig.Manager, s));
        Assert.Contains("success", first.Calls);

        var second = new Outcome();
        second.Show(rig.Manager);
        // No open comes before this close. If the reward from the first show were still
        // remembered, the second caller would be paid for a video that gave none.
        Deliver(rig.Manager, 'C');

        Assert.Equal(new[] { "closed" }, second.Calls);
        Assert.Equal("ad_rewarded_cancel", rig.Analytics.Names.Last());
        // The one rewarded event belongs to the first show.
        Assert.Equal(1, rig.RewardedEvents);
    }

    [Fact]
    public void A_cancelled_show_keeps_its_success_and_error_callbacks_until_the_next_request_replaces_them()
    {
        using var rig = new AdsRig();
        var first = new Outcome();
        // Opened and closed without a reward, so the success callback of this request hasn't been
        // used up when the second request arrives.
        first.Show(rig.Manager);
        "OC".ToList().ForEach(s => Deliver(rig.Manager, s));
        var second = new Outcome();
        second.Show(rig.Manager, "result_screen_multi_coins");
        "ORC".ToList().ForEach(s => Deliver(rig.Manager, s));

        // The reward of the second video must not reach the first caller, whose list still ends at
        // its own close.
        Assert.Equal(new[] { "closed" }, first.Calls);
        Assert.Equal(new[] { "finished", "closed", "success" }, second.Calls);
        Assert.Equal("ad_rewarded_show{placement=result_screen_multi_coins}", rig.Analytics.Lines()[^1]);
    }

    [Fact]
    public void With_no_video_ready_the_error_callback_gets_minus_one_and_the_network_is_not_asked()
    {
        using var rig = new AdsRig();
        rig.Network.RewardedAvailable = false;
        var outcome = new Outcome();
        outcome.Show(rig.Manager);

        // The manager gives -1 for its own refusal, while a failed show passes on the network's
        // code, such as 520. Analytics gets a readable reason instead of the number.
        Assert.Equal(new[] { "error:-1" }, outcome.Calls);
        Assert.Equal(new[] { "ad_rewarded_fail{fail_reason=RewardedVideo is not ready,placement=level_revive}" }, rig.Analytics.Lines());
        Assert.DoesNotContain(rig.Network.Calls, c => c.StartsWith("show_rewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_caller_callback_does_not_stop_the_bookkeeping()
    {
        using var rig = new AdsRig();
        using var log = StickyBlob.Engine.Logging.Log.Capture();
        // The closed callback throws, and it runs before the success step of the same close. The
        // reward event and the show event below prove that the steps after it still run.
        rig.Manager.TryShowRewardedVideo(() => throw new InvalidOperationException("boom"), null, null, null, "p");
        "ORC".ToList().ForEach(s => Deliver(rig.Manager, s));

        Assert.Equal(1, rig.RewardedEvents);
        Assert.Contains("ad_rewarded_show", rig.Analytics.Names);
        // The exception isn't lost: it is caught and logged under the name of the callback.
        Assert.True(log.Contains("rewarded closed callback"));
    }
}
