/*
 * Shows one message and one button, both described by the panel data. Awake saves the authored
 * label and binds the click, Initialize and UpdatePanel both redraw through Apply, and OnDestroy
 * unbinds. A click runs the data's action and then hides the popup.
 */
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>A message with one button; pressing it runs the button's action and closes the popup.</summary>
public sealed class ConfirmPopupPanel : UIMessageBoard<ConfirmPopupPanelData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    private Text? m_message;
    private Text? m_buttonName;
    private Button? m_button;
#pragma warning restore CS0649

    private readonly Action _onClick;
    private string m_buttonDefaultName = string.Empty;

    public ConfirmPopupPanel() => _onClick = OnClick;

    public string MessageText => m_message?.Value ?? string.Empty;

    public string ButtonText => m_buttonName?.Value ?? string.Empty;

    public override void Initialize(UIPanelData? data)
    {
        base.Initialize(data);
        Apply();
    }

    public override void UpdatePanel(UIPanelData? data)
    {
        base.UpdatePanel(data);
        Apply();
    }

    public void OnClick()
    {
        // The hide comes last, so an action that throws leaves the popup open; a null action just
        // closes it.
        var action = Data?.Button.Action;
        action?.Invoke();
        InvokeHidePanel();
    }

    protected override void Awake()
    {
        // Must be read before Apply first writes the label, or a name such as "Ok" would be kept
        // as the default.
        m_buttonDefaultName = m_buttonName?.Value ?? string.Empty;
        PopupButtons.Bind(m_button, _onClick);
    }

    protected override void OnDestroy() => PopupButtons.Unbind(m_button, _onClick);

    private void Apply()
    {
        PopupButtons.SetText(m_message, Data?.Message ?? string.Empty);
        // Type Ok reads "Ok"; None, or missing data, puts the authored label back.
        PopupButtons.SetText(m_buttonName, UiMessageBoardButton.LabelFor(Data?.Button.Type ?? UiMessageBoardButtonType.None, m_buttonDefaultName));
    }
}
