namespace Korvel.Core.UI;

public sealed class NotificationPopupPanelData : UIPanelData
{
    public string Message { get; set; } = string.Empty;

    /// <summary>Seconds of scaled game time the notification stays, counted from its initialization.</summary>
    public float LifeTime { get; set; } = 1f;
}
