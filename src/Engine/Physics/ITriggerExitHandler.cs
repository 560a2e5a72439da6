namespace StickyBlob.Engine.Physics;

/// <summary>A component told when a trigger and a collider stop overlapping (or one was removed).</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
