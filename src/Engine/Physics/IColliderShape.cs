namespace StickyBlob.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it was built for, so filters and queries find it without a lookup.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}
