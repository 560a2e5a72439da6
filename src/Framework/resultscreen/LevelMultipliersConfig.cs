using Korvel.Core.RemoteConfigs;
using Korvel.Core.RemoteConfigs.Attributes;
using Newtonsoft.Json;

namespace Korvel.ResultScreen;

/// <summary>
/// The result screen's coin multipliers by level, and their spacing past the last row; both take remote values
/// ("levels_multipliers_config_list", "show_multiplier_each_level") at boot. Read by the result screen.
/// </summary>
public class LevelMultipliersConfig : RemoteConfig
{
    public const string ITEMS_KEY = "levels_multipliers_config_list";
    public const string EACH_LEVEL_KEY = "show_multiplier_each_level";

    [RemoteJSONField(ITEMS_KEY, typeof(List<LevelMultipliersItem>))]
    internal List<LevelMultipliersItem> m_levelMultipliersItems = new();

    [RemoteIntField(EACH_LEVEL_KEY)]
    internal int m_showMultiplierEachLevel = 1;

    public IReadOnlyList<LevelMultipliersItem> LevelMultipliersItems => m_levelMultipliersItems;

    public int ShowMultiplierEachLevel => m_showMultiplierEachLevel;

    /// <summary>One row: the level index it is for and the multiplier of each offer in a row.</summary>
    public sealed class LevelMultipliersItem
    {
        [JsonProperty("level")]
        public int m_level;

        [JsonProperty("multipliers")]
        public int[] m_multipliers = [];

        public LevelMultipliersItem GetClone() => new() { m_level = m_level, m_multipliers = (int[])m_multipliers.Clone() };
    }
}
