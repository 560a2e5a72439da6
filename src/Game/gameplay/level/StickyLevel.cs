using System.Collections;
using Korvel.Core.UI;
using Korvel.GameCore.Configs;
using Korvel.GameCore.Levels;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Model.GameData;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Routines;
using StickyBlob.Engine.Signals;
using StickyBlob.Game.Gameplay.Cameras;
using StickyBlob.Game.Gameplay.Catapult;
using StickyBlob.Game.Gameplay.Player;
using StickyBlob.Game.Gameplay.Rendering;

namespace StickyBlob.Game.Gameplay.Level;

/// <summary>
/// The root of a level's content. Initialised by the level loader: places the long-lived player on the start
/// point, arms it, points light and background at their defaults and waits for the end of the run, which it
/// reports to the state machine two seconds later, at most once per <see cref="Initialize"/>.
/// </summary>
public class StickyLevel : LevelInfo
{
    public const float REPORT_DELAY = 2f;
    public const string GAME_PANEL = "8b5a43a22e3d742f3a0edf1e2e1283ce";

    internal GradientBackgroundConfig? m_backgroundConfig;
    internal Transform? m_startPoint;
    internal FinishPlatform? m_finishPlatform;

    // What Initialize subscribed (the finish signal, the player's outcomes), released together by DeInitialize.
    private readonly Subscriptions m_subscriptions = new();
    private IDisposable? m_thrownSubscription;
    private CatapultController? m_activeCatapult;
    private RoutineHandle? m_throwTimeout;
    private bool m_initialized;
    private bool m_runEnded;

    [Inject]
    public StickyPlayer m_player { get; set; } = null!;

    [Inject]
    public ILevelResult m_levelResult { get; set; } = null!;

    [Inject]
    public SignalBus m_signalBus { get; set; } = null!;

    [Inject(Optional = true)]
    public CamerasManager? m_camerasManager { get; set; }

    [Inject(Optional = true)]
    public DiContainer? DiContainer { get; set; }

    [Inject(Optional = true)]
    public CustomGameConfig? CustomGameConfig { get; set; }

    [Inject(Optional = true)]
    public DirectionLightController? DirectionLightController { get; set; }

    [Inject(Optional = true)]
    public UIManager? UIManager { get; set; }

    [Inject(Optional = true)]
    public GameDataModel? m_gameDataModel { get; set; }

    /// <summary>The level's sky, ambient light and fog, read by the cameras and the menu.</summary>
    public GradientBackgroundConfig? GradientBackgroundConfig => m_backgroundConfig;

    public CamerasManager? CamerasManager => m_camerasManager;

    public Transform? StartPoint => m_startPoint;

    public FinishPlatform? FinishPlatform => m_finishPlatform;

    /// <summary>True once the run has ended and its report is on its way (or made).</summary>
    public bool IsRunEnded => m_runEnded;

    /// <summary>The report made, if any: true completed, false failed.</summary>
    public bool? Reported { get; private set; }

    /// <summary>Raised when the report is made (true completed), after the state machine has heard it.</summary>
    public event Action<bool>? RunReported;

    public override void Initialize(LevelConfig? config)
    {
        if (m_gameDataModel is not null)
        {
            m_gameDataModel.StickyLevel = this;
        }
        base.Initialize(config);
        if (m_initialized)
        {
            // Shown again without a hide: disarm first so subscriptions are never doubled.
            DeInitialize();
            base.Initialize(config);
        }
        m_initialized = true;
        m_runEnded = false;
        Reported = null;
        if (m_camerasManager is not null && m_backgroundConfig is not null)
        {
            m_camerasManager.SetGradientBGEnabled(true, m_backgroundConfig);
        }
        else
        {
            m_backgroundConfig?.Apply(World);
        }
        m_subscriptions.Add(m_signalBus.Subscribe<FinishPlatform>(OnPlayerFinish));
        ThrowTargetController.ResetShared();

        // The player stands on the start point before the blob is built, so the starting pair snaps to this level.
        if (m_startPoint is not null)
        {
            m_player.Transform.Position = m_startPoint.Position;
        }
        else
        {
            Log.Warning($"Level '{Name}' has no start point; the player starts where it stands");
        }
        m_player.Init(m_finishPlatform?.Transform);
        var player = m_player;
        m_subscriptions.Add<Action>(OnPlayerFail, h => player.OnPlayerFail += h, h => player.OnPlayerFail -= h);
        m_subscriptions.Add<Action>(OnPlayerReachTarget, h => player.OnPlayerReachTarget += h, h => player.OnPlayerReachTarget -= h);

        if (m_camerasManager is { } cameras)
        {
            cameras.SetTargetCameraConfig(null, true);
            cameras.SetTargetCenterPosition(null, 0f);
            cameras.SetFollowAllowed(true, true, m_player.Transform.Position);
        }
        DirectionLightController?.RestoreDefaultLocalEulerAngles();
        DirectionLightController?.RestoreMainLightIntensity();
#if DEBUG
        InitDebug();
#endif
    }

#if DEBUG
    private IDisposable? m_debug;

    /// <summary>The game's own options (push settings, reload, save) on the debug console while this level is armed.</summary>
    public void InitDebug()
    {
        if (m_debug is null && DiContainer is { } container
            && container.HasBinding<PlayerMovementConfig>() && container.HasBinding<Korvel.GameCore.Levels.LevelLoader>())
        {
            m_debug = Wiring.DebugGame.InitDebug(container, World);
        }
    }
#endif

    public override void DeInitialize()
    {
#if DEBUG
        m_debug?.Dispose();
        m_debug = null;
#endif
        if (m_initialized)
        {
            m_initialized = false;
            m_player.DeInit();
            m_subscriptions.Release();
            if (m_activeCatapult is not null)
            {
                ReleaseCatapult();
            }
            StopAllRoutines();
            m_throwTimeout = null;
            m_camerasManager?.DeInit();
        }
        base.DeInitialize();
    }

    public void OnPlayerFail() => EndRun(m_player.IsThrow, confetti: false);

    public void OnPlayerReachTarget() => EndRun(true, confetti: true);

    public void OnPlayerFinish(FinishPlatform finishPlatform)
    {
        if (m_runEnded || m_activeCatapult is not null)
        {
            return;
        }
        m_player.DisablePlayer();
        m_player.FinishPlayer();
        var catapult = m_finishPlatform?.CatapultController;
        if (!IsFinishCatapult || catapult is null || !catapult.GameObject.ActiveInHierarchy)
        {
            EndRun(true, confetti: true);
            return;
        }
        m_activeCatapult = catapult;
        m_thrownSubscription = EventSubscription.Of<Action>(OnThrown, h => catapult.Thrown += h, h => catapult.Thrown -= h);
        catapult.Setup(m_player.StickyPlayerController);
        if (m_camerasManager is { } cameras)
        {
            cameras.ClearLastStickTranform();
            cameras.SetTargetCameraConfig(catapult.CameraConfig, false, 1f);
            cameras.IsFollow = true;
        }
        DirectionLightController?.ShowFinishLight(catapult.DirectionLightRotationDuration);
        m_player.IsThrow = true;
    }

    /// <summary>Whether the finish hands the blob to the catapult (the remote switch; off when no config is bound).</summary>
    public bool IsFinishCatapult => CustomGameConfig?.IsFinishCatapult ?? false;

    /// <summary>The delayed report: disposes the catapult, waits two seconds of game time, tells the state machine.</summary>
    public IEnumerator EnableNextState(bool isWin)
    {
        ReleaseCatapult();
        yield return new WaitForSeconds(REPORT_DELAY);
        Reported = isWin;
        if (isWin)
        {
            m_levelResult.OnLevelComplete();
        }
        else
        {
            m_levelResult.OnLevelFail();
        }
        RunReported?.Invoke(isWin);
    }

    public void ShowUIConfetti()
    {
        m_finishPlatform?.PlayConfetti();
        if (UIManager?.TryGetPanel(GAME_PANEL)?.GetComponent<IConfettiPanel>() is { } panel)
        {
            panel.ShowConfettiFX();
        }
    }

    // One report per run: a win ends the run, so a later fall, trap or timer changes nothing.
    private void EndRun(bool isWin, bool confetti)
    {
        if (m_runEnded || !m_initialized)
        {
            return;
        }
        m_runEnded = true;
        Log.Info($"Level '{Name}': the run ended ({(isWin ? "complete" : "failed")}); reported in {REPORT_DELAY:0} s");
        if (m_camerasManager is not null)
        {
            m_camerasManager.IsFollow = false;
        }
        if (m_throwTimeout is not null)
        {
            StopRoutine(m_throwTimeout);
            m_throwTimeout = null;
        }
        if (confetti)
        {
            ShowUIConfetti();
        }
        StartRoutine(EnableNextState(isWin));
    }

    private void OnThrown()
    {
        if (m_activeCatapult is { } catapult && !m_runEnded)
        {
            m_throwTimeout = StartRoutine(ThrowTimeout(catapult.ThrowOutcomeTimeout));
        }
    }

    // A throw that neither hits the target nor fails would leave the level without an end.
    private IEnumerator ThrowTimeout(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        m_throwTimeout = null;
        EndRun(true, confetti: true);
    }

    private void ReleaseCatapult()
    {
        var catapult = m_activeCatapult ?? m_finishPlatform?.CatapultController;
        m_activeCatapult = null;
        if (catapult is null)
        {
            return;
        }
        m_thrownSubscription?.Dispose();
        m_thrownSubscription = null;
        catapult.Dispose();
    }
}
