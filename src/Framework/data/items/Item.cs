/*
 * Keeps an amount as a plain double and as a reactive property; writing Value updates both, while
 * writing to ReactiveValue directly leaves Value unchanged.
 */
using Newtonsoft.Json;
using R3;

namespace Modules.Core.Modules.Scripts.Model.Item;

public abstract class Item : IItem
{
    private double _value;

    [JsonProperty(Order = 0)]
    public string? Id { get; set; }

    [JsonProperty(Order = 1)]
    public abstract bool IsEquipable { get; set; }

    /// <summary>Mirrors <see cref="Value"/>; notifies only on change.</summary>
    [JsonProperty(Order = 2)]
    public ReactiveProperty<double> ReactiveValue { get; } = new(0d);

    [JsonProperty(Order = 3)]
    public double Value
    {
        get => _value;
        set
        {
            // Stored first, so subscribers notified by ReactiveValue already read the new Value.
            _value = value;
            ReactiveValue.Value = value;
        }
    }
}
