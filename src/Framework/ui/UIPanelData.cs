namespace Korvel.Core.UI;

/// <summary>Base of every panel data record; the caller of a show or update makes it and the panel keeps it.</summary>
public class UIPanelData
{
}
