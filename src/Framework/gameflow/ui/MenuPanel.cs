/*
 * Ties the start button to the running state: while the panel is enabled, a click runs
 * OnStartGame, which reports completion through StateComplete, or does nothing when none was
 * injected.
 */
using Korvel.Core.UI;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.UI;

namespace Korvel.GameCore.UI.Panels;

/// <summary>The framework's menu panel: showing it asks for the rate-us module; its start control completes the menu state.</summary>
public class MenuPanel : UIPanel
{
    public const string RATE_US_MODULE = "RateUsModule";

    // Authored.
    protected Button? m_startButton;

    /// <summary>
    /// One delegate kept for the panel's life, so OnDisable removes exactly the listener OnEnable
    /// added.
    /// </summary>
    private readonly Action _onStart;

    public MenuPanel() => _onStart = OnStartGame;

    [Inject(Optional = true)]
    public IStateComplete? StateComplete { get; set; }

    [Inject(Optional = true)]
    public ModulesController? ModulesController { get; set; }

    public Button? StartButton => m_startButton;

    public override void ShowPanel(bool showInstance)
    {
        base.ShowPanel(showInstance);
        // A null anywhere along this chain makes the comparison false, so the panel still shows,
        // only without the module.
        if (ModulesController?.LoaderConfigs?.Configs.Any(c => c?.Name == RATE_US_MODULE) == true)
        {
            ModulesController.TryShowModule(RATE_US_MODULE);
        }
    }

    public virtual void OnStartGame() => StateComplete?.OnStateComplete();

    protected override void OnEnable()
    {
        base.OnEnable();
        m_startButton?.OnClick.AddListener(_onStart);
    }

    protected override void OnDisable()
    {
        m_startButton?.OnClick.RemoveListener(_onStart);
        base.OnDisable();
    }
}
