/*
 * Keeps the latest record, converted to T, from Initialize or UpdatePanel until DeInitialize.
 */
namespace Korvel.Core.UI;

/// <summary>A panel with a typed data record.</summary>
public class UiPanel<T> : UIPanel
    where T : UIPanelData
{
    public T? Data { get; private set; }

    public override void Initialize(UIPanelData? data)
    {
        base.Initialize(data);
        // Set after the base call, which still sees the previous Data.
        Data = PanelData.As<T>(this, data);
    }

    public override void UpdatePanel(UIPanelData? data)
    {
        base.UpdatePanel(data);
        Data = PanelData.As<T>(this, data);
    }

    public override void DeInitialize()
    {
        Data = null;
        base.DeInitialize();
    }
}
