namespace StickyBlob.Engine.UI;

/// <summary>Arranges children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override bool Horizontal => false;
}
