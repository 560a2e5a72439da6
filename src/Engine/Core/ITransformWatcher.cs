namespace StickyBlob.Engine.Core;

/// <summary>Told when a transform forgets its world pose (it or an ancestor changed, or it moved to another parent).</summary>
internal interface ITransformWatcher
{
    void PoseForgotten();
}
