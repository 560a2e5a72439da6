namespace Korvel.Core.Subscriptions;

/// <summary>The keys under which modules and panels file their subscriptions.</summary>
public enum SubscriptionStage
{
    None = 0,
    Inactive = 1,
    Show = 2,
}
