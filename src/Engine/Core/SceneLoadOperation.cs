/*
 * Carries the result of a scene load or unload to its listeners: Finish stores the outcome once
 * and then completes, and the Completed event passes its handlers to the same completion object.
 */
namespace StickyBlob.Engine.Core;

/// <summary>A scene load or unload that finishes on a later frame; a listener added after that runs at once.</summary>
public sealed class SceneLoadOperation
{
    private readonly Completion<Action<SceneLoadOperation>, SceneLoadOperation> _completion;

    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
        _completion = new(static (listener, operation) => listener(operation), () => $"Completion handler of scene '{SceneName}' failed");
    }

    public string SceneName { get; }

    public bool IsDone => _completion.IsDone;

    public bool Succeeded { get; private set; }

    public Scene? Scene { get; private set; }

    public string? Error { get; private set; }

    public event Action<SceneLoadOperation>? Completed
    {
        add => _completion.Add(value);
        remove => _completion.Remove(value);
    }

    internal void Finish(Scene? scene, string? error)
    {
        // The first outcome stands; later calls change nothing.
        if (IsDone)
        {
            return;
        }
        // The results are set before Complete, so listeners can read them. Success depends on the
        // error alone, so a null scene without an error still succeeds.
        Scene = scene;
        Error = error;
        Succeeded = error is null;
        _completion.Complete(this);
    }
}
