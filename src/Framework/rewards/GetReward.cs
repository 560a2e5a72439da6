using Korvel.Core.Analytics;
using Modules.Core.Modules.Scripts.Model.User;
using Modules.Core.Modules.Scripts.Rewards.Configs;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;

// Not Korvel.Modules.*: that namespace would hide Modules.Core.* from every file inside a Korvel.* namespace.
namespace Modules.Core.Modules.Scripts.Rewards;

/// <summary>Grants a reward to the user and saves the user record.</summary>
public class GetReward : Component
{
    [Inject]
    public User User { get; set; } = null!;

    [Inject]
    public IAnalytics Analytics { get; set; } = null!;

    public virtual void Apply(RewardConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        User.AddItem(config.GetRewardItem(), true, true);
        User.Save();
    }

    /// <summary>As <see cref="Apply(RewardConfig)"/>; the reward's parameters get the placement (no event is sent).</summary>
    public virtual Dictionary<string, object> Apply(RewardConfig config, string placement)
    {
        ArgumentNullException.ThrowIfNull(config);
        var parameters = config.GetAnalyticsParams();
        parameters["placement"] = placement;
        Apply(config);
        return parameters;
    }
}
