/*
 * Counts touch and signal listeners around arming, finishing and disarming, over three rounds on
 * the same rig. The count before the first arming is the baseline that each disarming must return
 * to, and the first armed count is what each later arming must equal, so a leftover listener shows
 * up in the round that leaves it.
 */
using StickyBlob.Game.Gameplay.Catapult;
using StickyBlob.Game.Gameplay.Level;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Level;

/// <summary>What arming a level subscribes, disarming releases: nothing piles up over the levels of a run.</summary>
[Collection(SharedTargetCollection.Name)]
public class ArmingTests
{
    [Fact]
    public void A_level_armed_and_disarmed_three_times_leaves_no_listener_behind()
    {
        var rig = new LevelRig();
        rig.Config.IsFinishCatapult = true;
        var idle = Listeners(rig);
        var armedOnce = (Touch: -1, Bus: -1);

        for (var round = 0; round < 3; round++)
        {
            if (round > 0)
            {
                rig.Run(1 / 60f);
                rig.RebuildBlob();
            }
            rig.Level.Initialize(null);
            var armed = Listeners(rig);
            // Without this check, the comparisons below would also hold for a level that
            // subscribes to nothing.
            Assert.True(armed.Touch > idle.Touch && armed.Bus > idle.Bus, $"round {round}: arming subscribed nothing");
            if (round == 0)
            {
                armedOnce = armed;
            }
            Assert.Equal(armedOnce, armed);

            // Reaching the finish (as the finish platform's signal tells it) sets the catapult up, which listens to the finger too.
            rig.Player.StartMoving();
            rig.Level.OnPlayerFinish(rig.Finish);
            Assert.True(rig.Catapult.IsSubscribed);
            Assert.True(Listeners(rig).Touch > armed.Touch);

            rig.Level.DeInitialize();
            Assert.Equal(idle, Listeners(rig));
            Assert.False(rig.Catapult.IsSubscribed);
        }
    }

    /// <summary>
    /// The bus figure is a sum over the signals listed here, so a signal the level newly listens to
    /// must be added or its leftovers go unnoticed. The two platform signals carry the same type
    /// and differ only by id.
    /// </summary>
    private static (int Touch, int Bus) Listeners(LevelRig rig)
    {
        var bus = rig.Signals.SubscriberCount<StickyPart>()
            + rig.Signals.SubscriberCount<FinishPlatform>()
            + rig.Signals.SubscriberCount<StickyBlob.Engine.Core.Transform>(MovePlatform.ENABLE_ID)
            + rig.Signals.SubscriberCount<StickyBlob.Engine.Core.Transform>(MovePlatform.DISABLE_ID)
            + rig.Signals.SubscriberCount<bool>(StickyPlayer.AUDIO_SIGNAL_ID)
            + rig.Signals.SubscriberCount<CatapultController>(CatapultController.SETUP_ID);
        return (rig.Touch.ListenerCount, bus);
    }
}
