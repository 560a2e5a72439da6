using Korvel.Core.RemoteConfigs;
using Korvel.Core.RemoteConfigs.Attributes;
using Newtonsoft.Json;
using StickyBlob.Engine.Mathematics;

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

    /// <summary>The generator that picks a row for levels past the table (the shared one unless a test sets its own).</summary>
    [JsonIgnore]
    public GameRandom Generator { get; set; } = GameRandom.Global;

    /// <summary>Replaces the rows and the spacing (tools and tests; remote values arrive through the marked fields).</summary>
    public void SetRows(IEnumerable<LevelMultipliersItem> rows, int showMultiplierEachLevel)
    {
        ArgumentNullException.ThrowIfNull(rows);
        m_levelMultipliersItems = rows.ToList();
        m_showMultiplierEachLevel = showMultiplierEachLevel;
    }

    /// <summary>
    /// The multiplier to offer after the level of index <paramref name="level"/> (level number − 1) at the offer of
    /// index <paramref name="tryIndex"/> (offers declined in a row); 1 means no offer.
    /// </summary>
    public int GetLevelMultiplier(int level, int tryIndex)
    {
        var rows = m_levelMultipliersItems;
        if (rows is null || rows.Count == 0)
        {
            return 1;
        }
        LevelMultipliersItem? row = null;
        foreach (var candidate in rows)
        {
            if (candidate is not null && candidate.m_level == level)
            {
                row = candidate;
                break;
            }
        }
        if (row is null)
        {
            var last = int.MinValue;
            foreach (var candidate in rows)
            {
                if (candidate is not null)
                {
                    last = Math.Max(last, candidate.m_level);
                }
            }
            var d = (long)level + 1 - last;
            if (last == int.MinValue || d <= 0 || m_showMultiplierEachLevel == 0 || d % m_showMultiplierEachLevel != 0)
            {
                return 1;
            }
            row = rows[Generator.Range(0, rows.Count)];
        }
        var multipliers = row?.m_multipliers;
        if (multipliers is null || multipliers.Length == 0)
        {
            return 1;
        }
        return tryIndex >= 0 && tryIndex < multipliers.Length ? multipliers[tryIndex] : multipliers[^1];
    }

    /// <summary>One row: the level index it is for and the multiplier of each offer in a row.</summary>
    public sealed class LevelMultipliersItem
    {
        [JsonProperty("level")]
        public int m_level;

        [JsonProperty("multipliers")]
        public int[] m_multipliers = [];

        public LevelMultipliersItem GetClone() => new() { m_level = m_level, m_multipliers = (int[])(m_multipliers ?? []).Clone() };
    }
}
