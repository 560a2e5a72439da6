using Korvel.Core.Assets;
using Korvel.Core.UI;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>Base of a UI companion: it follows what it depends on and opens its start panel while shown.</summary>
public class DependedUiBase : BaseModule
{
    // Authored: the panel opened while shown.
    protected PanelAssetReference? m_startPanelRef;

    public PanelAssetReference? StartPanelRef
    {
        get => m_startPanelRef;
        set => m_startPanelRef = value;
    }

    /// <summary>Optional so that a companion without a start panel needs no UI; one with a panel logs its absence.</summary>
    [Inject(Optional = true)]
    public UIManager? UiManager { get; set; }

    public override Type BaseClass => typeof(DependedUiBase);

    /// <summary>The data the start panel opens with.</summary>
    protected virtual UIPanelData CreatePanelData() => new();

    protected override void OnShow()
    {
        if (StartPanelId() is { } panelId && RequireUiManager() is { } ui)
        {
            ui.ShowPanel(panelId, CreatePanelData(), Container, null, false);
        }
    }

    protected override void OnHide()
    {
        if (StartPanelId() is { } panelId && RequireUiManager() is { } ui)
        {
            ui.HidePanel(panelId, null, false);
        }
    }

    protected override void OnBindingInherited(Type boundType, DiContainer container)
    {
    }

    private string? StartPanelId() => m_startPanelRef?.PanelId;

    private UIManager? RequireUiManager()
    {
        if (UiManager is null)
        {
            Log.Error($"{TypeName}: no UI manager is bound, so the start panel '{m_startPanelRef?.PanelId}' is not opened or closed");
        }
        return UiManager;
    }
}
