namespace StickyBlob.Engine.Core;

/// <summary>Where a system runs in a frame, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Before anything else: input devices, replays.</summary>
    Input = 0,

    /// <summary>Once per fixed step, after the components' fixed updates: physics.</summary>
    FixedStep = 1,

    /// <summary>After the components' updates and the routines: tweens.</summary>
    Update = 2,

    /// <summary>After the components' late updates: cameras, soft bodies that follow their targets.</summary>
    LateUpdate = 3,

    /// <summary>After the frame's logic: drawing.</summary>
    Render = 4,
}
