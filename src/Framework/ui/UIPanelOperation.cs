using StickyBlob.Engine.Injection;

namespace Korvel.Core.UI;

/// <summary>One request to the panel manager, owned by its queue and then by its running operations.</summary>
public sealed class UIPanelOperation
{
    public OperationType Type { get; init; }

    /// <summary>The panel to show, hide or update; for a change, the panel to show.</summary>
    public string PanelId { get; init; } = string.Empty;

    /// <summary>For a change only: the panel to hide.</summary>
    public string? HidePanelId { get; init; }

    public UIPanelData? Data { get; init; }

    /// <summary>Container the panel is instantiated through; null means the manager's own.</summary>
    public DiContainer? InjectContainer { get; init; }

    public Action? CompleteAction { get; init; }

    /// <summary>Show or hide without animating.</summary>
    public bool IsInstanceAnim { get; init; }

    public override string ToString() => Type == OperationType.ChangePanel ? $"{Type} {HidePanelId} -> {PanelId}" : $"{Type} {PanelId}";
}
