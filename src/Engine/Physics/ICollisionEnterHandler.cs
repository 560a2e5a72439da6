namespace StickyBlob.Engine.Physics;

/// <summary>A component told when a collider of this object starts touching another (after the step that found it). The argument is reused: read it during the call, copy what you keep.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}
