using R3;

namespace Modules.Core.Modules.Scripts.Model.Item;

/// <summary>An amount of something the player owns, matched by its identifier.</summary>
public interface IItem
{
    ReactiveProperty<double> ReactiveValue { get; }

    string? Id { get; set; }

    double Value { get; set; }

    bool IsEquipable { get; }
}
