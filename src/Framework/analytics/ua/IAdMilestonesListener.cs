namespace Korvel.Core.Analytics;

/// <summary>What the ad layer tells the user-acquisition milestones.</summary>
public interface IAdMilestonesListener
{
    /// <summary>An interstitial closed or a rewarded video paid out its reward.</summary>
    void OnAdWatched();

    /// <summary>An interstitial, rewarded video or banner was clicked.</summary>
    void OnAdClicked();
}
