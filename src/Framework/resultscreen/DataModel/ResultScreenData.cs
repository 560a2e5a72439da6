using Korvel.Core.Data;

namespace Korvel.ResultScreen.DataModel;

/// <summary>
/// The result screen's own persisted model, stored under "Korvel.ResultScreen.DataModel.ResultScreenData":
/// how many multiplier offers in a row the player has declined.
/// </summary>
public sealed class ResultScreenData : DataModel<ResultScreenDataModel>
{
    public const string SAVE_KEY = "Korvel.ResultScreen.DataModel.ResultScreenData";

    /// <summary>Sets the try index and saves the record when it changed.</summary>
    public void SetProfitMultiplierTryIndex(int value)
    {
        if (Data.ProfitMultiplierTryIndex == value)
        {
            return;
        }
        Data.ProfitMultiplierTryIndex = value;
        Save();
    }

    /// <summary>A value below 0 cannot come from play; it is set back to 0.</summary>
    public override IReadOnlyList<string> RepairLoadedRecord()
    {
        if (Data.ProfitMultiplierTryIndex >= 0)
        {
            return Array.Empty<string>();
        }
        var line = $"ProfitMultiplierTryIndex {Data.ProfitMultiplierTryIndex} is below 0; set to 0";
        Data.ProfitMultiplierTryIndex = 0;
        return [line];
    }
}

/// <summary>The stored record of <see cref="ResultScreenData"/>.</summary>
public sealed class ResultScreenDataModel
{
    /// <summary>Multiplier offers declined in a row (0 after an offer taken).</summary>
    public int ProfitMultiplierTryIndex { get; set; }
}
