using StickyBlob.Engine.Tests.Physics;
using StickyBlob.Engine.Tests.Preferences;

namespace StickyBlob.Engine.Tests;

/// <summary>
/// The test runner never calls this; tests that need a process they can kill start this assembly
/// with "dotnet exec" and a command name.
/// </summary>
public static class TestEntryPoint
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == PreferencesWriterChild.Command)
        {
            return PreferencesWriterChild.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == BlobScene.Command)
        {
            return BlobScene.RunChild(args[1..]);
        }
        Console.Error.WriteLine("usage: <command> [args]; commands: " + PreferencesWriterChild.Command + ", " + BlobScene.Command);
        return 2;
    }
}
