/*
 * Opens a user record on disk and keeps saving it for thirty seconds, reporting each save on
 * standard output. Open wires a User to the storage in the given directory and loads it; Run does
 * the loop and returns the exit code, 1 when the load did not succeed.
 */
using System.Diagnostics;
using System.Globalization;
using Korvel.Core.Data;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Preferences;

namespace Korvel.Core.Modules.Tests.Data;

/// <summary>A child process that loads the user record and saves it over and over, a coin more each time.</summary>
internal static class UserSaverChild
{
    public const string Command = "user-saver";

    public static (User User, bool Loaded) Open(string directory)
    {
        var storage = new Storage(PreferencesStore.Open(directory));
        var save = new SaveDataCommand.Factory(storage);
        var user = new User { SaveFactory = save, LoadFactory = new LoadDataCommand.Factory(storage, save) };
        var loaded = false;
        var load = user.GetLoader();
        // Subscribed before Execute, because the flag is returned right after that call.
        load.Completed += (_, ok) => loaded = ok;
        load.Execute();
        return (user, loaded);
    }

    public static int Run(string directory)
    {
        var (user, loaded) = Open(directory);
        if (!loaded)
        {
            return 1;
        }
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            user.CoinsCount += 1;
            // Moves in step with the coins, so both values agree in each saved record.
            user.Data.CurrentLevelIndex.Value = (int)user.CoinsCount;
            user.Save();
            // Written after Save returns and flushed at once, so a number that was read belongs to
            // a finished call.
            Console.Out.WriteLine(user.CoinsCount.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
        return 0;
    }
}
