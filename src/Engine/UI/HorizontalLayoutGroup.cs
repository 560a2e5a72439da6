namespace StickyBlob.Engine.UI;

/// <summary>Arranges children left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override bool Horizontal => true;
}
