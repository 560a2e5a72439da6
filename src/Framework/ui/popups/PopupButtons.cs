using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>Ties an authored button to a popup's click operation for as long as the popup is loaded.</summary>
internal static class PopupButtons
{
    public static void Bind(Button? button, Action onClick)
    {
        if (button is null)
        {
            return;
        }
        button.OnClick.RemoveListener(onClick);
        button.OnClick.AddListener(onClick);
    }

    public static void Unbind(Button? button, Action onClick) => button?.OnClick.RemoveListener(onClick);

    public static void SetText(Text? label, string text)
    {
        if (label is not null)
        {
            label.Value = text;
        }
    }
}
