using Korvel.Core.RemoteConfigs;
using StickyBlob.Engine.Injection;

namespace Korvel.GameCore.Levels;

/// <summary>The flags that shape the game flow, the levels list and the sub-level catalogue.</summary>
public class GameCoreConfig : RemoteConfig
{
    private LevelsConfig? m_levelsConfig;
    private LevelsConfigAddressable? m_levelsConfigAddressable;

    /// <summary>Hide the finished level before the result screen is shown.</summary>
    public bool UnloadLevelBeforeResult { get; set; }

    /// <summary>Load the next sub-level's content ahead of time (loading state, level completion).</summary>
    public bool LevelPreLoads { get; set; } = true;

    /// <summary>Show the menu panel; when false the menu passes straight on.</summary>
    public bool ShowMenu { get; set; } = true;

    /// <summary>Show the level to be played behind the menu.</summary>
    public bool ShowLevelOnMenu { get; set; }

    /// <summary>Free restarts per level: failures that are not reported and offer a restart without a video.</summary>
    public int Restarts { get; set; }

    public LevelsConfig? LevelsConfig
    {
        get => m_levelsConfig;
        set
        {
            m_levelsConfig = value;
            LinkCatalogue();
        }
    }

    public LevelsConfigAddressable? LevelsConfigAddressable
    {
        get => m_levelsConfigAddressable;
        set
        {
            m_levelsConfigAddressable = value;
            LinkCatalogue();
        }
    }

    [Inject]
    public void Init(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (m_levelsConfig is not null)
        {
            container.Inject(m_levelsConfig);
        }
    }

    // Lists are checked against the catalogue this config carries.
    private void LinkCatalogue()
    {
        if (m_levelsConfig is not null)
        {
            m_levelsConfig.Catalogue = m_levelsConfigAddressable;
        }
    }
}
