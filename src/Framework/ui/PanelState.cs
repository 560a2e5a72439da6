namespace Korvel.Core.UI;

/// <summary>The visible state of a panel.</summary>
public enum PanelState
{
    Hide = 0,
    Show = 1,
    Hiding = 2,
    Showing = 3,
}
