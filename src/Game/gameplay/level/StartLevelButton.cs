/*
 * Relays clicks of the Button on its own object to the injected IStateComplete, listening only
 * while the component is enabled.
 */
using Korvel.GameCore.States;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.UI;

namespace StickyBlob.Game.Gameplay.Level;

/// <summary>The menu's start control: a click completes the menu state, which starts the current level.</summary>
public sealed class StartLevelButton : Component
{
    /// <summary>
    /// One delegate is kept so that OnDisable removes exactly the listener OnEnable added.
    /// </summary>
    private readonly Action _onClick;
    private Button? m_button;

    public StartLevelButton() => _onClick = OnClick;

    [Inject(Optional = true)]
    public IStateComplete? StateComplete { get; set; }

    protected override void OnEnable()
    {
        m_button ??= GetComponent<Button>();
        m_button?.OnClick.AddListener(_onClick);
    }

    protected override void OnDisable() => m_button?.OnClick.RemoveListener(_onClick);

    /// <summary>
    /// With no state bound, the click does nothing.
    /// </summary>
    public void OnClick() => StateComplete?.OnStateComplete();
}
