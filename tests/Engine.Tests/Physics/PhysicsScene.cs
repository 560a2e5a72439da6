/*
 * Gives the physics tests a fresh world with physics installed, short ways to add bodies, and a
 * clock they control. A test creates its objects through the helpers or directly through World,
 * then calls Run to let time pass; nothing moves by simulation before that. The helpers return the
 * collider or Rigidbody, from which the GameObject and Transform can be reached.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Physics;

namespace StickyBlob.Engine.Tests.Physics;

/// <summary>A world with physics installed and helpers that build the usual bodies.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        World = new World();
        Physics = PhysicsWorld.Install(World);
    }

    public World World { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Runs <paramref name="frames"/> frames of one fixed step each.</summary>
    public void Run(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The fixed 1/60 second is what the tests' expected speeds rest on, such as 0.5 units
            // in one frame giving 30 per second. A count of zero runs nothing.
            World.Frame(1 / 60.0);
        }
    }

    public BoxCollider StaticBox(Vector3 position, Vector3 size, string name = "box", Transform? parent = null)
    {
        var go = World.CreateGameObject(name, parent);
        // Set after the parent is given, and as a world position, so the object stands at this
        // place wherever its parent is.
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A 20×1×20 floor whose top is at y = 0.</summary>
    public BoxCollider Ground(string name = "ground") => StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name);

    public Rigidbody Sphere(Vector3 position, float radius = 0.5f, bool kinematic = false, string name = "sphere", Transform? parent = null)
    {
        var go = World.CreateGameObject(name, parent);
        go.Transform.Position = position;
        // The Rigidbody goes on before the collider, so the collider attaches to it when added
        // instead of first standing as a static body.
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        go.AddComponent<SphereCollider>().Radius = radius;
        return rb;
    }

    public Rigidbody Box(Vector3 position, Vector3 size, bool kinematic = false, string name = "body", Transform? parent = null)
    {
        var go = World.CreateGameObject(name, parent);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        // Set before any frame runs, so a kinematic box never gets a step in which it could fall.
        rb.IsKinematic = kinematic;
        go.AddComponent<BoxCollider>().Size = size;
        return rb;
    }
}
