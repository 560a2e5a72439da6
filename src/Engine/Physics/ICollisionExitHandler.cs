namespace StickyBlob.Engine.Physics;

/// <summary>A component told when a collider of this object stops touching another (or the other was removed). The argument is reused: read it during the call, copy what you keep.</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}
