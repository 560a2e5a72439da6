namespace StickyBlob.Engine.Physics;

/// <summary>A component told when a trigger and a collider start to overlap; both objects hear it.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}
