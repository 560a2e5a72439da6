#if DEBUG
using System.ComponentModel;
using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using Korvel.GameCore.Levels;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Debugging;
using StickyBlob.Engine.Injection;

namespace Korvel.GameCore.Main;

/// <summary>
/// The game core's debug options (development builds only): jump to a level, end it at once, try the ads and send a
/// test event. Each frame it looks at the level number and, when it changed, says so for "LevelNumber" and then
/// "LevelId", so the console shows the new values.
/// </summary>
public sealed class DebugGame : INotifyPropertyChanged, IDisposable
{
    public const string GAME = "Game";
    public const string ADS = "Ads";
    public const string ANALYTICS = "Analytics";
    public const string TEST_EVENT = "test_event";

    private static readonly PropertyChangedEventArgs LevelNumberChanged = new(nameof(LevelNumber));
    private static readonly PropertyChangedEventArgs LevelIdChanged = new(nameof(LevelId));

    private IDisposable? _frames;
    private int _lastLevelNumber;

    [Inject]
    public User m_user { get; set; } = null!;

    [Inject]
    public ILevelResult m_levelResult { get; set; } = null!;

    [Inject]
    public GameCoreConfig m_config { get; set; } = null!;

    [Inject]
    public IAds m_ads { get; set; } = null!;

    [Inject]
    public IAnalytics m_analytics { get; set; } = null!;

    public event PropertyChangedEventHandler? PropertyChanged;

    [DebugCategory(GAME)]
    public int LevelNumber
    {
        get => m_user.Data.CurrentLevelIndex.Value + 1;
        set => m_user.Data.CurrentLevelIndex.Value = Math.Max(0, value - 1);
    }

    [DebugCategory(GAME)]
    public string LevelId => m_config.LevelsConfig?.GetLevelConfig(m_user.Data.CurrentLevelIndex.Value)?.LevelId ?? "-";

    [DebugCategory(GAME)]
    public void CompleteLevel() => m_levelResult.OnLevelComplete();

    [DebugCategory(GAME)]
    public void FailLevel() => m_levelResult.OnLevelFail();

    [DebugCategory(GAME)]
    public void RestartLevel() => m_levelResult.OnLevelRestart();

    [DebugCategory(ADS)]
    public void ShowRewardedVideo() => m_ads.TryShowRewardedVideo(null, null, null, null, string.Empty);

    [DebugCategory(ADS)]
    public void DisplayBanner() => m_ads.DisplayBanner();

    [DebugCategory(ADS)]
    public void HideBanner() => m_ads.HideBanner();

    [DebugCategory(ADS)]
    public void ShowInterstitial() => m_ads.ShowInterstitial(string.Empty);

    [DebugCategory(ADS)]
    public void ClearInterstitialTimer() => m_ads.ClearInterstitialTimer();

    [DebugCategory(ANALYTICS)]
    public void TestEvent() => m_analytics.CustomEvent(TEST_EVENT, null, AnalyticsType.All, trackDefaultParams: true);

    [Inject]
    public void SubscribeFrames(World world)
    {
        _frames?.Dispose();
        _lastLevelNumber = LevelNumber;
        _frames = EventSubscription.Of<Action<World>>(_ => CheckLevelNumber(), h => world.FrameStarted += h, h => world.FrameStarted -= h);
    }

    /// <summary>Says "LevelNumber" and then "LevelId" changed when the level number is not the one seen last.</summary>
    public void CheckLevelNumber()
    {
        var number = LevelNumber;
        if (number == _lastLevelNumber)
        {
            return;
        }
        _lastLevelNumber = number;
        PropertyChanged?.Invoke(this, LevelNumberChanged);
        PropertyChanged?.Invoke(this, LevelIdChanged);
    }

    /// <summary>Makes the options object, injects it and adds it to the world's debug console options.</summary>
    public static IDisposable InitDebug(DiContainer container, World world)
    {
        ArgumentNullException.ThrowIfNull(container);
        var debug = new DebugGame();
        container.Inject(debug);
        var registration = DebugOptions.Install(world).Add(debug);
        return new Both(registration, debug);
    }

    /// <summary>Keeps every option of the category on screen over play.</summary>
    public static bool PinDebugCategory(World world, string category) => DebugOptions.Install(world).PinCategory(category);

    public void Dispose()
    {
        _frames?.Dispose();
        _frames = null;
    }

    private sealed class Both(IDisposable first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            first.Dispose();
            second.Dispose();
        }
    }
}
#endif
