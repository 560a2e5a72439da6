namespace StickyBlob.Engine.Rendering;

/// <summary>What a camera paints behind the scene before drawing it.</summary>
public enum CameraClearFlags
{
    /// <summary>The scene's sky (the gradient of <see cref="RenderSettings.Skybox"/>), or the background colour without one.</summary>
    Skybox = 0,

    /// <summary>A flat <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor = 1,

    /// <summary>Nothing: the camera draws over what the cameras before it drew (an overlay camera).</summary>
    Nothing = 2,
}
