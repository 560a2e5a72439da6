namespace StickyBlob.Engine.Haptics;

/// <summary>Short vibrations the game plays on the device; a switched-off service plays nothing.</summary>
public interface IHaptics
{
    /// <summary>The player's vibration switch; while false every call does nothing.</summary>
    bool IsEnabled { get; set; }

    /// <summary>A light tap: a sphere sticking, the vibration switch turned on.</summary>
    void LightImpact();

    /// <summary>The pattern for losing: pushed or sliced by a trap.</summary>
    void Failure();
}
