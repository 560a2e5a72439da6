using System.Globalization;
using Korvel.Core.Modules.Tests.Analytics;
using Korvel.Core.Modules.Tests.Data;

namespace Korvel.Core.Modules.Tests;

/// <summary>The test runner never calls this; tests that need a process they can kill start this assembly.</summary>
public static class TestEntryPoint
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 && args[0] == UserSaverChild.Command)
        {
            return UserSaverChild.Run(args[1]);
        }
        if (args.Length > 4 && args[0] == EventsSenderChild.Command)
        {
            return EventsSenderChild.Run(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));
        }
        Console.Error.WriteLine("usage: " + UserSaverChild.Command + " DIR | " + EventsSenderChild.Command + " DIR URL FROM TO");
        return 2;
    }
}
