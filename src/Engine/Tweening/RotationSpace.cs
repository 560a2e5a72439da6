namespace StickyBlob.Engine.Tweening;

/// <summary>The axes a relative rotation is added about.</summary>
public enum RotationSpace
{
    /// <summary>The object's own axes.</summary>
    Self,

    /// <summary>The world's axes.</summary>
    World,
}
