using Korvel.Core.RemoteConfigs;
using Korvel.Core.RemoteConfigs.Attributes;
using Newtonsoft.Json;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.GameCore.Levels;

/// <summary>
/// The authored levels in play order, replaceable from the remote key "levels_config_list", and the rule that
/// continues past their end. A list is taken only when it is playable: at least one entry, every entry with
/// sub-levels the catalogue knows, and at least one repeatable entry; otherwise the previous list stays and the
/// reason is logged.
/// </summary>
public class LevelsConfig : RemoteConfig
{
    public const string REMOTE_KEY = "levels_config_list";

    /// <summary>The list as written by authoring or the remote mapping; read through <see cref="ActiveLevels"/>.</summary>
    [RemoteJSONField(REMOTE_KEY, typeof(List<LevelConfig>))]
    public List<LevelConfig> Levels = new();

    private RepeatLevelsConfig? m_repeatLevelsConfig;
    private List<LevelConfig> _accepted = new();
    private List<LevelConfig>? _checked;

    /// <summary>The rule for levels past the list; null uses the built-in queue rule.</summary>
    public RepeatLevelsConfig? RepeatLevelsConfig
    {
        get => m_repeatLevelsConfig;
        set => m_repeatLevelsConfig = value;
    }

    /// <summary>The sub-level catalogue lists are checked against; without one, sub-level ids are not checked.</summary>
    public LevelsConfigAddressable? Catalogue { get; set; }

    /// <summary>The list in use: <see cref="Levels"/> once it has passed the check, else the last one that did.</summary>
    public IReadOnlyList<LevelConfig> ActiveLevels
    {
        get
        {
            // The remote mapping replaces the field wholesale, so a new reference is a new list to check.
            if (!ReferenceEquals(Levels, _checked))
            {
                Accept(Levels);
            }
            return _accepted;
        }
    }

    [Inject]
    public void Init(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (m_repeatLevelsConfig is not null)
        {
            container.Inject(m_repeatLevelsConfig);
        }
    }

    /// <summary>The entry to play at a level index ≥ 0: the authored one inside the list, then the repeat rule; null when none fits.</summary>
    public virtual LevelConfig? GetLevelConfig(int levelIndex)
    {
        if (levelIndex < 0)
        {
            Log.Error($"Level index {levelIndex} is negative; no level is played there");
            return null;
        }
        LevelConfig? entry = null;
        if (TryGetLevelConfig(ref entry, levelIndex))
        {
            return entry;
        }
        var levels = ActiveLevels;
        return m_repeatLevelsConfig is not null ? m_repeatLevelsConfig.GetRepeatLevel(levelIndex, levels) : GetRepeatLevel(levelIndex);
    }

    /// <summary>The authored entry at the index; false past the end of the list.</summary>
    public virtual bool TryGetLevelConfig(ref LevelConfig? entry, int index)
    {
        var levels = ActiveLevels;
        if (index >= 0 && index < levels.Count)
        {
            entry = levels[index];
            return true;
        }
        return false;
    }

    /// <summary>The built-in queue rule; null when no entry is repeatable.</summary>
    public virtual LevelConfig? GetRepeatLevel(int level) => RepeatLevelsConfig.QueueEntry(level, ActiveLevels);

    /// <summary>Writes the list in use to the log as the remote value's JSON text.</summary>
    public string ToJson()
    {
        var json = JsonConvert.SerializeObject(ActiveLevels, Formatting.Indented);
        Log.Info(json);
        return json;
    }

    /// <summary>Why the list cannot be played, or null when it can.</summary>
    public static string? FindProblem(IReadOnlyList<LevelConfig?>? levels, LevelsConfigAddressable? catalogue)
    {
        if (levels is null || levels.Count == 0)
        {
            return "the list has no levels";
        }
        var repeatable = false;
        for (var i = 0; i < levels.Count; i++)
        {
            var entry = levels[i];
            if (entry is null)
            {
                return $"level {i} is empty";
            }
            if (entry.SubLevels is null || entry.SubLevels.Count == 0)
            {
                return $"level {i} ('{entry.LevelId}') has no sub-levels";
            }
            foreach (var id in entry.SubLevels)
            {
                if (string.IsNullOrEmpty(id) || (catalogue is not null && !catalogue.Contains(id)))
                {
                    return $"level {i} ('{entry.LevelId}') names the unknown sub-level '{id}'";
                }
            }
            repeatable |= entry.RepeatLevel;
        }
        return repeatable ? null : "no level is repeatable, so nothing can follow the end of the list";
    }

    private void Accept(List<LevelConfig> candidate)
    {
        _checked = candidate;
        var problem = FindProblem(candidate, Catalogue);
        if (problem is null)
        {
            _accepted = candidate;
            return;
        }
        Log.Error($"Levels list refused: {problem}; the previous list ({_accepted.Count} levels) stays in use");
        // The field shows the list in use again, so authoring tools and ToJson agree with play.
        Levels = _accepted;
        _checked = _accepted;
    }

    /// <summary>One level: its name, whether it repeats past the list, and its sub-level ids in play order.</summary>
    public sealed class LevelConfig
    {
        [JsonProperty("level_id")]
        public string LevelId { get; set; } = string.Empty;

        [JsonProperty("repeat_level")]
        public bool RepeatLevel { get; set; } = true;

        [LevelId]
        [JsonProperty("sublevel_ids")]
        public List<string>? SubLevels { get; set; }
    }
}
