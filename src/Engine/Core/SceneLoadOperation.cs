namespace StickyBlob.Engine.Core;

/// <summary>A scene load or unload that finishes on a later frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    public bool Succeeded { get; private set; }

    public Scene? Scene { get; private set; }

    public string? Error { get; private set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Finish(Scene? scene, string? error)
    {
        Scene = scene;
        Error = error;
        Succeeded = error is null;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
