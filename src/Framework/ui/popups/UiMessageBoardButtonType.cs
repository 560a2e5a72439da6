namespace Korvel.Core.UI;

/// <summary>What a popup button reads: <see cref="None"/> keeps the authored label, the others show their own name.</summary>
public enum UiMessageBoardButtonType
{
    None = 0,
    Ok = 1,
    No = 2,
    Confirm = 3,
    Exit = 4,
}
