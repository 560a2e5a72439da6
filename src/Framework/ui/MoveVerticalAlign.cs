namespace Korvel.Core.UI;

/// <summary>Vertical direction a panel element moves in.</summary>
public enum MoveVerticalAlign
{
    Center = 0,
    Top = 1,
    Bottom = 2,
}
