namespace StickyBlob.Engine.Injection;

/// <summary>
/// Set-up hook: objects bound under this interface are created when their container starts and
/// initialised in ascending execution order (<see cref="DiContainer.BindExecutionOrder{T}(int)"/>).
/// </summary>
public interface IInitializable
{
    void Initialize();
}
