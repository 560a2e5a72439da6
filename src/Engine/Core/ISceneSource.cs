namespace StickyBlob.Engine.Core;

/// <summary>Builds the objects of a scene by name (from content, or from code in tests).</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>Fills <paramref name="scene"/>; returns false with a message when the scene cannot be built.</summary>
    bool TryPopulate(string name, Scene scene, World world, out string? error);
}
