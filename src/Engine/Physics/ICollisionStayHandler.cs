namespace StickyBlob.Engine.Physics;

/// <summary>A component told when a collider of this object still touches another after a step. The argument is reused: read it during the call, copy what you keep.</summary>
public interface ICollisionStayHandler
{
    void OnCollisionStay(Collision collision);
}
