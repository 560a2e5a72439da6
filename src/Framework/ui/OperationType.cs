namespace Korvel.Core.UI;

/// <summary>What a queued panel operation does; there is no value 0.</summary>
public enum OperationType
{
    ShowPanel = 1,
    HidePanel = 2,
    UpdatePanel = 3,
    ChangePanel = 4,
}
