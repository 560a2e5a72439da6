namespace StickyBlob.Engine.Tweening;

/// <summary>How a repeating tween or sequence plays its later repetitions.</summary>
public enum LoopType
{
    /// <summary>Every repetition starts again from the beginning.</summary>
    Restart,

    /// <summary>Every second repetition plays backwards, so values return along the same path.</summary>
    Yoyo,

    /// <summary>Every repetition continues from where the last one ended (value tweens; sequences restart).</summary>
    Incremental,
}
