namespace Korvel.Core.UI;

/// <summary>A popup button: what it reads and what it does when pressed.</summary>
public sealed class UiMessageBoardButton
{
    public UiMessageBoardButton(UiMessageBoardButtonType type = UiMessageBoardButtonType.None, Action? action = null)
    {
        Type = type;
        Action = action;
    }

    public UiMessageBoardButtonType Type { get; }

    public Action? Action { get; }

    /// <summary>The label: the authored text for <see cref="UiMessageBoardButtonType.None"/>, else the type's name as it stands.</summary>
    public static string LabelFor(UiMessageBoardButtonType type, string defaultName) =>
        type == UiMessageBoardButtonType.None ? defaultName : type.ToString();
}
