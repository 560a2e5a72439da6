/*
 * Carries the message and the two buttons a DialoguePopupPanel shows; each button defaults to the
 * authored label and no action.
 */
namespace Korvel.Core.UI;

public sealed class DialoguePopupPanelData : UIPanelData
{
    public string Message { get; set; } = string.Empty;

    public UiMessageBoardButton ConfirmButton { get; set; } = new();

    public UiMessageBoardButton DeclineButton { get; set; } = new();
}
