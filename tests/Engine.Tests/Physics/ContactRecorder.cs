using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Physics;

namespace StickyBlob.Engine.Tests.Physics;

/// <summary>Writes down every contact and trigger callback its object hears, with what the collision said then.</summary>
internal sealed class ContactRecorder : Component,
    ICollisionEnterHandler, ICollisionExitHandler, ITriggerEnterHandler, ITriggerExitHandler
{
    public List<string> Events { get; } = new();

    public List<ContactPoint> EnterContacts { get; } = new();

    /// <summary>Whether the object's transform had already received the step's pose when enter arrived.</summary>
    public Vector3 PositionAtEnter { get; private set; }

    public Action<Collision>? OnEnter { get; set; }

    public void OnCollisionEnter(Collision collision)
    {
        Events.Add("enter " + collision.GameObject.Name);
        PositionAtEnter = Transform.Position;
        EnterContacts.AddRange(collision.Contacts.ToArray());
        OnEnter?.Invoke(collision);
    }

    public void OnCollisionExit(Collision collision) => Events.Add("exit " + collision.GameObject.Name);

    public void OnTriggerEnter(Collider other) => Events.Add("trigger enter " + other.GameObject.Name);

    public void OnTriggerExit(Collider other) => Events.Add("trigger exit " + other.GameObject.Name);
}
