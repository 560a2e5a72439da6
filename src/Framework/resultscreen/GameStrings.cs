using System.Globalization;

namespace Korvel.ResultScreen;

/// <summary>Short texts of large numbers for the result screen ("1.50 k", "12.3 k", "2.50 m").</summary>
public static class GameStrings
{
    private static readonly string[] SmallNames = ["m", "billion", "trillion", "quadrillion", "quintillion", "sextillion", "septillion", "octillion", "nonillion"];
    private static readonly string[] Units = ["", "un", "duo", "tre", "quattuor", "quin", "sex", "septen", "octo", "novem"];
    private static readonly string[] Tens = ["", "dec", "vigint", "trigint", "quadragint", "quinquagint", "sexagint", "septuagint", "octogint", "nonagint"];

    /// <summary>The names of the powers of a thousand from 1000¹ ("k") to 1000¹⁰¹ ("centillion").</summary>
    public static IReadOnlyList<string> NUMBERS_NAMES { get; } = BuildNames();

    /// <summary>
    /// The amount in <paramref name="defaultFormat"/> below 1000 (and for 0 and negative amounts); above, the amount
    /// in thousands, millions … with at most three digits and the power's name cut to three letters.
    /// </summary>
    public static string GetMoneyShortVariant(int amount, string defaultFormat)
    {
        var k = 0;
        long rest = amount;
        while (rest >= 1000)
        {
            rest /= 1000;
            k++;
        }
        if (amount == 0 || k < 1)
        {
            return amount.ToString(defaultFormat, CultureInfo.InvariantCulture);
        }
        var quotient = amount / Math.Pow(1000, k);
        var text = quotient.ToString("0.00", CultureInfo.InvariantCulture);
        var keep = text.Contains('.', StringComparison.Ordinal) || text.Contains(',', StringComparison.Ordinal) ? 4 : 3;
        if (text.Length > keep)
        {
            text = text[..keep];
        }
        text = text.Trim('.', ',');
        var name = NUMBERS_NAMES[k - 1];
        if (name.Length > 3)
        {
            name = name[..3];
        }
        return text + " " + name;
    }

    private static string[] BuildNames()
    {
        var names = new List<string>(101) { "k" };
        names.AddRange(SmallNames);
        for (var x = 10; x < 100; x++)
        {
            names.Add(Units[x % 10] + Tens[x / 10] + "illion");
        }
        names.Add("centillion");
        return names.ToArray();
    }
}
