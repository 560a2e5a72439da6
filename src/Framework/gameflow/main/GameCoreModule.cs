using Korvel.Core.Analytics;
using Korvel.Core.Loading;
using Korvel.GameCore.Levels;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Model.User;
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Injection;

namespace Korvel.GameCore.Main;

/// <summary>
/// The game core as a module: it hosts the state graph, holds the boot loading screen until the graph has left its
/// loading state, and adds the level number, sub-level id and coin balance to every analytics event.
/// </summary>
public sealed class GameCoreModule : Module, LoadingController.ILoadingWaiter
{
    public const string LEVEL_NUMBER = "level_number";
    public const string SUBLEVEL_ID = "sublevel_id";
    public const string COINS = "coins";

    private Func<Dictionary<string, object>, Dictionary<string, object>>? _filler;

    [Inject]
    public ILoadingState m_loadingState { get; set; } = null!;

    [Inject]
    public IAnalytics m_analytics { get; set; } = null!;

    [Inject]
    public User m_user { get; set; } = null!;

    [Inject]
    public GameCoreConfig Config { get; set; } = null!;

    public bool NeedWaitLoadingScreen() => !m_loadingState.IsComplete;

    /// <summary>The three default parameters set on <paramref name="parameters"/> (a new map when none is given).</summary>
    public Dictionary<string, object> DefaultParameters(Dictionary<string, object>? parameters)
    {
        parameters ??= new Dictionary<string, object>();
        parameters[LEVEL_NUMBER] = m_user.Data.CurrentLevelNumber;
        parameters[SUBLEVEL_ID] = GetSublevelId();
        parameters[COINS] = m_user.CoinsCount;
        return parameters;
    }

    /// <summary>
    /// The sub-level the level number refers to: while that level is played, the current sub-level; once the index
    /// has moved past it, its last one. "" before any level is numbered; the last sub-level when the current one is
    /// past the end (between the last sub-level's end and the level's completion).
    /// </summary>
    public string GetSublevelId()
    {
        var number = m_user.Data.CurrentLevelNumber;
        if (number < 1 || Config.LevelsConfig?.GetLevelConfig(number - 1) is not { SubLevels: { Count: > 0 } subLevels })
        {
            return string.Empty;
        }
        if (number == m_user.Data.CurrentLevelIndex.Value + 1)
        {
            var current = m_user.Data.CurrentSubLevel.Value;
            return subLevels[Math.Clamp(current, 0, subLevels.Count - 1)];
        }
        return subLevels[^1];
    }

    protected override void OnInit()
    {
        base.OnInit();
        _filler = DefaultParameters;
        m_analytics.ParametersFiller.Add(_filler);
#if DEBUG
        InitDebug();
#endif
    }

#if DEBUG
    private IDisposable? _debug;

    /// <summary>The game core's options on the debug console, for as long as the module lives.</summary>
    public void InitDebug()
    {
        if (_debug is null && Container is { } container && container.TryResolve<StickyBlob.Engine.Core.World>(out var world))
        {
            _debug = DebugGame.InitDebug(container, world);
        }
    }

    /// <summary>Keeps every option of the category on the screen over play.</summary>
    public bool PinDebugCategory(string category) => DebugGame.PinDebugCategory(World, category);
#endif

    protected override void OnDestroy()
    {
#if DEBUG
        _debug?.Dispose();
        _debug = null;
#endif
        // The analytics hub outlives the module; a filler left behind would read a dead user record.
        if (_filler is not null)
        {
            m_analytics.ParametersFiller.Remove(_filler);
            _filler = null;
        }
        base.OnDestroy();
    }
}
