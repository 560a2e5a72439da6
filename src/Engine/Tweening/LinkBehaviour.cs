namespace StickyBlob.Engine.Tweening;

/// <summary>What a tween does when the object it is linked to goes away.</summary>
public enum LinkBehaviour
{
    /// <summary>Killed when the owner is destroyed.</summary>
    KillOnDestroy,

    /// <summary>Killed when the owner is destroyed or leaves the active hierarchy.</summary>
    KillOnDisable,

    /// <summary>Waits while the owner is inactive, killed when it is destroyed.</summary>
    PauseOnDisable,
}
