/*
 * Asks a question with two buttons, each with its own label and action taken from the panel data.
 * Awake saves both authored labels and binds both clicks, and OnDestroy unbinds them. Initialize
 * writes the message and labels, while UpdatePanel rewrites the message alone. Either click runs
 * its action and then hides the popup.
 */
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>A message with confirm and decline buttons; either runs its action and closes the popup.</summary>
public sealed class DialoguePopupPanel : UIMessageBoard<DialoguePopupPanelData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    private Text? m_message;
    private Text? m_confirmButtonName;
    private Text? m_declineButtonName;
    private Button? m_confirmButton;
    private Button? m_declineButton;
#pragma warning restore CS0649

    /// <summary>
    /// Awake and OnDestroy pass these same delegates, so what was bound is what gets removed.
    /// </summary>
    private readonly Action _onConfirm;
    private readonly Action _onDecline;
    private string m_confirmButtonDefaultName = string.Empty;
    private string m_declineButtonDefaultName = string.Empty;

    public DialoguePopupPanel()
    {
        _onConfirm = OnConfirmButtonClick;
        _onDecline = OnDeclineButtonClick;
    }

    public string MessageText => m_message?.Value ?? string.Empty;

    public string ConfirmText => m_confirmButtonName?.Value ?? string.Empty;

    public string DeclineText => m_declineButtonName?.Value ?? string.Empty;

    public override void Initialize(UIPanelData? data)
    {
        base.Initialize(data);
        PopupButtons.SetText(m_message, Data?.Message ?? string.Empty);
        // A type of Confirm reads "Confirm"; None or missing data falls back to the label saved in
        // Awake.
        PopupButtons.SetText(m_confirmButtonName, UiMessageBoardButton.LabelFor(Data?.ConfirmButton.Type ?? UiMessageBoardButtonType.None, m_confirmButtonDefaultName));
        PopupButtons.SetText(m_declineButtonName, UiMessageBoardButton.LabelFor(Data?.DeclineButton.Type ?? UiMessageBoardButtonType.None, m_declineButtonDefaultName));
    }

    /// <summary>Only the message changes; the button labels keep what <see cref="Initialize"/> set.</summary>
    public override void UpdatePanel(UIPanelData? data)
    {
        base.UpdatePanel(data);
        PopupButtons.SetText(m_message, Data?.Message ?? string.Empty);
    }

    public void OnConfirmButtonClick()
    {
        // Looked up at click time, so after UpdatePanel the new record's action runs even though
        // the label is still the earlier one.
        var action = Data?.ConfirmButton.Action;
        action?.Invoke();
        InvokeHidePanel();
    }

    public void OnDeclineButtonClick()
    {
        var action = Data?.DeclineButton.Action;
        action?.Invoke();
        // Reached only if the action returns; an exception from it leaves the popup open.
        InvokeHidePanel();
    }

    protected override void Awake()
    {
        // Both labels must be saved before Initialize overwrites them, since None relies on the
        // authored text.
        m_confirmButtonDefaultName = m_confirmButtonName?.Value ?? string.Empty;
        m_declineButtonDefaultName = m_declineButtonName?.Value ?? string.Empty;
        PopupButtons.Bind(m_confirmButton, _onConfirm);
        PopupButtons.Bind(m_declineButton, _onDecline);
    }

    protected override void OnDestroy()
    {
        PopupButtons.Unbind(m_confirmButton, _onConfirm);
        PopupButtons.Unbind(m_declineButton, _onDecline);
    }
}
