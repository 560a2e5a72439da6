/*
 * Carries the fixed id "Coins" and starts at zero.
 */
namespace Modules.Core.Modules.Scripts.Model.Item.Currency;

public sealed class CoinsCurrency : AbstractCurrency
{
    public const string COINS_ID = "Coins";

    public CoinsCurrency()
    {
        Id = COINS_ID;
        Value = 0;
    }
}
