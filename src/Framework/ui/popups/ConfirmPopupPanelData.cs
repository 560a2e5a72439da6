/*
 * Carries the message and button a ConfirmPopupPanel shows; by default the text is empty and the
 * button has no action.
 */
namespace Korvel.Core.UI;

public sealed class ConfirmPopupPanelData : UIPanelData
{
    public string Message { get; set; } = string.Empty;

    public UiMessageBoardButton Button { get; set; } = new();
}
