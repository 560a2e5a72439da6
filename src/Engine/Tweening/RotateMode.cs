namespace StickyBlob.Engine.Tweening;

/// <summary>How a rotation tween to an absolute orientation travels.</summary>
public enum RotateMode
{
    /// <summary>The shortest way between the two orientations (never more than 180°).</summary>
    Shortest,

    /// <summary>Blends the Euler angles themselves, so a turn of more than 180° goes the long way, as written.</summary>
    Euler,
}
