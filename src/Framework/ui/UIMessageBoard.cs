namespace Korvel.Core.UI;

/// <summary>A popup panel with a typed data record, set before the base runs so overrides see it.</summary>
public class UIMessageBoard<T> : UIPanel
    where T : UIPanelData
{
    public T? Data { get; private set; }

    public override void Initialize(UIPanelData? data)
    {
        Data = PanelData.As<T>(this, data);
        base.Initialize(data);
    }

    public override void UpdatePanel(UIPanelData? data)
    {
        Data = PanelData.As<T>(this, data);
        base.UpdatePanel(data);
    }

    public override void DeInitialize()
    {
        base.DeInitialize();
        Data = null;
    }
}
