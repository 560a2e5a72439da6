namespace Korvel.Core.Ads;

/// <summary>The mediation backend's settings: the ad settings plus the service's application key.</summary>
public sealed class IronSourceAdConfig : AbstractAdConfig
{
    private CrossPlatformKey m_key;

    public CrossPlatformKey AdKey => m_key;

    public void SetKey(string androidKey, string iOSKey) => m_key = new CrossPlatformKey(androidKey, iOSKey);
}
