using Newtonsoft.Json.Linq;

namespace StickyBlob.App.Tests;

/// <summary>What a run left in its data folder: the coin balance and the current level index of the user record.</summary>
internal static class SavedProgress
{
    public static (double Coins, int LevelIndex) Read(string dataDir)
    {
        var prefs = JObject.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        var user = JObject.Parse((string)prefs["Modules.Core.Modules.Scripts.Model.User.User"]!);
        var coins = user["Items"]!.First(i => (string?)i["Id"] == "Coins")["Value"]!.Value<double>();
        return (coins, user["CurrentLevelIndex"]!["Value"]!.Value<int>());
    }

    public static int TryIndex(string dataDir)
    {
        var prefs = JObject.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return JObject.Parse((string)prefs["Korvel.ResultScreen.DataModel.ResultScreenData"]!)["ProfitMultiplierTryIndex"]!.Value<int>();
    }
}
