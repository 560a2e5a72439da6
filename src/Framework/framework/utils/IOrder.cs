namespace Korvel.Core.Utils;

/// <summary>Something that runs or sorts by an order value, lowest first.</summary>
public interface IOrder
{
    int Order { get; }
}
