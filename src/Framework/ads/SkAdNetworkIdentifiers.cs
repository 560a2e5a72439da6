using StickyBlob.Engine.Content;

namespace Korvel.Core.Ads;

/// <summary>The ad-network identifiers a build for the other mobile platform declares; nothing reads them at run time.</summary>
public sealed class SkAdNetworkIdentifiers : ConfigAsset
{
    public List<string> Identifiers { get; set; } = new();
}
