namespace Korvel.Core.Utils;

public static class OrderExtension
{
    /// <summary>Ascending by <see cref="IOrder.Order"/>; an object that is not an <see cref="IOrder"/> counts as 0.</summary>
    public static int Sorter<T>(T x, T y) => OrderOf(x).CompareTo(OrderOf(y));

    private static int OrderOf<T>(T value) => value is IOrder ordered ? ordered.Order : 0;
}
