/*
 * Adds nothing to its base, so Id is null until assigned.
 */
namespace Modules.Core.Modules.Scripts.Model.Item.Currency;

public sealed class CrystalsCurrency : AbstractCurrency
{
}
