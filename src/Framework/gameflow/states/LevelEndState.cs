using Korvel.GameCore.Gameplay;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;

namespace Korvel.GameCore.States;

/// <summary>
/// Base of the two end states: fills in and announces the session record on enter, hides the level on exit.
/// A visit leaves once: the first request to go on (replay, restart, menu) decides and later ones are ignored,
/// so a double tap cannot act twice.
/// </summary>
public abstract class LevelEndState : BaseGameState
{
    private bool _leaving;

    [Inject]
    public SignalBus Signals { get; set; } = null!;

    public virtual bool NeedHideLevelOnExit => true;

    public override void OnEnter()
    {
        base.OnEnter();
        _leaving = false;
        var session = GameCoreDataModel.LastSessionData;
        PreConfigurateSessionData(session);
        Signals.Fire(session);
    }

    public override void OnExit()
    {
        base.OnExit();
        if (NeedHideLevelOnExit)
        {
            LevelLoader.TryHideCurrentLevel();
        }
    }

    public abstract void PreConfigurateSessionData(SessionArgs sessionArgs);

    /// <summary>True the first time a visit asks to leave; false for every later request.</summary>
    protected bool TryBeginLeaving()
    {
        if (_leaving || !m_isOnState)
        {
            return false;
        }
        _leaving = true;
        return true;
    }
}
