namespace StickyBlob.Engine.UI;

/// <summary>Where an object's entry sits in the layout pass that last walked it or copied its subtree.</summary>
internal readonly record struct LayoutSlot(int Pass, int Record);
