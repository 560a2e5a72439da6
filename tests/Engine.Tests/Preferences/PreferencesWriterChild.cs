using System.Diagnostics;
using System.Globalization;
using StickyBlob.Engine.Preferences;

namespace StickyBlob.Engine.Tests.Preferences;

/// <summary>A child process that saves numbered values over and over until it is killed.</summary>
internal static class PreferencesWriterChild
{
    public const string Command = "prefs-writer";
    public const int KeyCount = 8;

    // Large values make each save take long enough for a kill to land inside it.
    private static readonly string Padding = new('x', 4096);

    public static string Key(int i) => "key" + i.ToString(CultureInfo.InvariantCulture);

    public static string Value(long round) => round.ToString(CultureInfo.InvariantCulture) + ":" + Padding;

    public static long RoundOf(string value) => long.Parse(value.AsSpan(0, value.IndexOf(':', StringComparison.Ordinal)), CultureInfo.InvariantCulture);

    /// <summary>args: directory, first round number[, "once"]. Prints each round number once its save returned.</summary>
    public static int Run(string[] args)
    {
        var store = PreferencesStore.Open(args[0]);
        var round = long.Parse(args[1], CultureInfo.InvariantCulture);
        if (args.Length > 2 && args[2] == "once")
        {
            store.SetString(Key(0), Value(round));
            return store.Save() ? 0 : 1;
        }
        // A safety net: a child whose parent died must not run forever.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            for (var k = 0; k < KeyCount; k++)
            {
                store.SetString(Key(k), Value(round));
            }
            if (!store.Save())
            {
                return 1;
            }
            Console.Out.WriteLine(round.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
            round++;
        }
        return 0;
    }
}
