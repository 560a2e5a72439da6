namespace StickyBlob.Engine.Injection;

/// <summary>Tear-down hook that runs after every <see cref="IDisposable.Dispose"/> of the same container.</summary>
public interface ILateDisposable
{
    void LateDispose();
}
