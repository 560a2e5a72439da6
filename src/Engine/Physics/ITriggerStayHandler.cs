namespace StickyBlob.Engine.Physics;

/// <summary>A component told when a trigger and a collider still overlap after a step.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}
