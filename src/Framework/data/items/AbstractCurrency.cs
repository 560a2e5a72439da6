/*
 * Gives currencies a plain settable IsEquipable, which starts as false.
 */
namespace Modules.Core.Modules.Scripts.Model.Item.Currency;

public abstract class AbstractCurrency : Item
{
    public override bool IsEquipable { get; set; }
}
