using Korvel.Core.Analytics;
using Korvel.Core.RemoteConfigs;

namespace Korvel.Core.Modules.Tests.Analytics;

/// <summary>Tests of the process-wide state run alone, so no other test sees it change under it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideStateCollection
{
    public const string Name = "Process-wide framework state";
}

/// <summary>The process-wide hub and issue list the framework defines, and the reset that a new run in the same process starts from.</summary>
[Collection(ProcessWideStateCollection.Name)]
public sealed class SharedStateTests
{
    [Fact]
    public void After_a_reset_the_hub_is_a_new_one_and_the_issue_list_is_empty()
    {
        var before = KorvelAdsAnalytics.Instance;
        before.ParametersFiller.Add(p => p);
        FirebaseEventsHandler.SharedAffectedParameters.Add(new AffectedParameter("interstitial_timeout", "abc", "30"));

        KorvelAdsAnalytics.ResetShared();
        FirebaseEventsHandler.ResetShared();

        Assert.NotSame(before, KorvelAdsAnalytics.Instance);
        Assert.Empty(KorvelAdsAnalytics.Instance.ParametersFiller);
        Assert.Same(KorvelAdsAnalytics.Instance, KorvelAdsAnalytics.Instance);
        Assert.Empty(FirebaseEventsHandler.SharedAffectedParameters);
    }
}
