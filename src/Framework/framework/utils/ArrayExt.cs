namespace Korvel.Core.Utils;

public static class ArrayExt
{
    /// <summary>A new array of <paramref name="length"/> elements copied from <paramref name="index"/>.</summary>
    public static T[] SubArray<T>(this T[] data, int index, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        var result = new T[length];
        Array.Copy(data, index, result, 0, length);
        return result;
    }

    /// <summary>
    /// A new array in a random order (one fresh draw per element). Without a generator the shared unseeded
    /// one is used; pass a seeded one where a replay must reproduce the order.
    /// </summary>
    public static T[] Shuffle<T>(this T[] array, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(array);
        var generator = random ?? Random.Shared;
        var keys = new double[array.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = generator.NextDouble();
        }
        var result = (T[])array.Clone();
        Array.Sort(keys, result);
        return result;
    }
}
