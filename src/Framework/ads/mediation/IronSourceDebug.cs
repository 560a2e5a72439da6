/*
 * Forwards debug actions to the network given at construction, where null is rejected, so the
 * methods use it without a check.
 */
namespace Korvel.Core.Ads;

/// <summary>The mediation backend's debug-console actions.</summary>
public sealed class IronSourceDebug
{
    private readonly IMediationNetwork _network;

    public IronSourceDebug(IMediationNetwork network) => _network = network ?? throw new ArgumentNullException(nameof(network));

    public void ValidateIntegration() => _network.ValidateIntegration();

    public void SetAdaptersDebug() => _network.SetAdaptersDebug(true);
}
