using Korvel.GameCore.Levels;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;

namespace Korvel.GameCore.States;

/// <summary>
/// Base of every game state: a behaviour on a state of the game's state graph. On enter it subscribes its hub
/// handlers, marks itself on state, runs <see cref="OnEnter"/> and tells the hub; on exit it does the reverse.
/// The graph is moved on only by triggers and the two integer parameters.
/// </summary>
public abstract class BaseGameState : AnimatorStateBehaviour
{
    [Inject]
    private ILevelExit m_levelExit = null!;

    [Inject]
    private IStateComplete m_stateComplete = null!;

    protected bool m_isOnState;
    protected bool m_isInit;

    // What entering the state subscribed to the state hub, released together on leaving it.
    private readonly Subscriptions _subscriptions = new();

    /// <summary>Subscriptions a state makes on entering and that go when it exits (derived states add theirs).</summary>
    protected Subscriptions EnterSubscriptions => _subscriptions;

    [Inject]
    public ILevelResult LevelResult { get; set; } = null!;

    [Inject]
    public IGameState GameState { get; set; } = null!;

    [Inject]
    public GameCoreConfig GameConfig { get; set; } = null!;

    [Inject]
    public Main.DataModel GameCoreDataModel { get; set; } = null!;

    [Inject]
    public ILevelLoader LevelLoader { get; set; } = null!;

    [Inject]
    public User User { get; set; } = null!;

    [Inject]
    public IGameStateListener GameStateListener { get; set; } = null!;

    /// <summary>The animator whose graph runs this state; set at the first enter.</summary>
    public Animator? Animator { get; private set; }

    public bool IsOnState => m_isOnState;

    public sealed override void OnStateEnter(Animator animator, int layer)
    {
        if (!m_isInit)
        {
            m_isInit = true;
            OnInit(animator);
        }
        var stateComplete = m_stateComplete;
        var levelResult = LevelResult;
        var levelExit = m_levelExit;
        _subscriptions.Add<Action>(OnStateComplete, h => stateComplete.OnStateCompleteEvent += h, h => stateComplete.OnStateCompleteEvent -= h);
        _subscriptions.Add<Action>(OnLevelComplete, h => levelResult.OnLevelCompleteEvent += h, h => levelResult.OnLevelCompleteEvent -= h);
        _subscriptions.Add<Action>(OnLevelRestart, h => levelResult.OnLevelRestartEvent += h, h => levelResult.OnLevelRestartEvent -= h);
        _subscriptions.Add<Action>(OnReturnToMenu, h => levelExit.OnReturnToMenuEvent += h, h => levelExit.OnReturnToMenuEvent -= h);
        m_isOnState = true;
        OnEnter();
        GameStateListener.OnStateEnter(this);
    }

    public sealed override void OnStateUpdate(Animator animator, int layer) => OnUpdate();

    public sealed override void OnStateExit(Animator animator, int layer)
    {
        GameStateListener.OnStateExit(this);
        OnExit();
        m_isOnState = false;
        _subscriptions.Release();
        // A request answered by a trigger this state's transitions did not use must not move a later state.
        foreach (var trigger in States.GameState.Triggers)
        {
            animator.ResetTrigger(trigger);
        }
    }

    public virtual void OnInit(Animator graph) => Animator = graph;

    public virtual void OnEnter()
    {
    }

    public virtual void OnExit()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnStateComplete()
    {
    }

    public virtual void OnLevelRestart()
    {
    }

    public virtual void OnLevelComplete()
    {
    }

    public virtual void OnReturnToMenu()
    {
    }

    protected void SetTrigger(string name) => Animator?.SetTrigger(name);

    protected void SetInteger(string name, int value) => Animator?.SetInteger(name, value);

    protected int GetInteger(string name) => Animator?.GetInteger(name) ?? 0;
}
