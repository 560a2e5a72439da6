namespace StickyBlob.Game.Gameplay.Cameras;

/// <summary>Which of the two authored camera configurations remote configuration picks.</summary>
public enum CameraConfigType
{
    NewConfig = 0,
    OldConfig = 1,
}
