namespace StickyBlob.Engine.Injection;

/// <summary>Per-frame hook: objects bound under this interface are ticked by <see cref="DiContainer.Tick"/>.</summary>
public interface ITickable
{
    void Tick();
}
