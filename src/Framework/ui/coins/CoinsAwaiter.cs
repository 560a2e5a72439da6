using StickyBlob.Engine.Core;

namespace Modules.Core.Modules.Scripts.UI.Elements;

/// <summary>
/// Announces a coin grant before the balance changes: where the coins fly from, the amount, and what to call once
/// they have landed (or once the grant is over without a flight).
/// </summary>
public sealed class CoinsAwaiter
{
    public CoinsAwaiter(Transform? tag, double preparedCoins, Action? callback)
    {
        Tag = tag;
        PreparedCoins = preparedCoins;
        Callback = callback;
    }

    public Transform? Tag { get; }

    public double PreparedCoins { get; }

    public Action? Callback { get; }
}
