namespace Korvel.Core.UI;

/// <summary>Horizontal direction a panel element moves in.</summary>
public enum MoveHorizontalAlign
{
    Center = 0,
    Left = 1,
    Right = 2,
}
