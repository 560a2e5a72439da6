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
        Console.Error.WriteLine("usage: " + UserSaverChild.Command + " DIR");
        return 2;
    }
}
