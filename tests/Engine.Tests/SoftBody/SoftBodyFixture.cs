using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.SoftBody;

namespace StickyBlob.Engine.Tests.SoftBodies;

// The type shares its name with its namespace; an alias inside this namespace picks the type.
using SoftBody = StickyBlob.Engine.SoftBody.SoftBody;

/// <summary>A world with the soft-body system and a 60-particle blob of radius 0.5 around (0, 2, 0).</summary>
internal sealed class SoftBodyFixture
{
    public const float Step = 1f / 60f;

    public SoftBodyFixture(bool gravity = true, int iterations = 4)
    {
        World = new World();
        System = SoftBodySystem.Install(World);
        Body = World.CreateGameObject("blob").AddComponent<SoftBody>();
        Body.UseGravity = gravity;
        Body.Iterations = iterations;
        Assert.True(SoftBlobBuilder.Build(Body, new Vector3(0, 2, 0), new SoftBlobSettings(), out var layout));
        Layout = layout;
    }

    public World World { get; }

    public SoftBodySystem System { get; }

    public SoftBody Body { get; }

    public SoftBlobLayout Layout { get; }

    public Transform AddTarget(string name, Vector3 position)
    {
        var target = World.CreateGameObject(name).Transform;
        target.Position = position;
        return target;
    }

    /// <summary>An attachment on its own object pinning the particles within <paramref name="radius"/> of the target.</summary>
    public SoftBodyAttachment Attach(Transform target, float radius)
    {
        var go = World.CreateGameObject(target.GameObject.Name + "-attachment");
        go.SetActive(false);
        var attachment = go.AddComponent<SoftBodyAttachment>();
        attachment.Body = Body;
        attachment.Target = target;
        attachment.CaptureRadius = radius;
        go.SetActive(true);
        return attachment;
    }

    public void Frames(int count, Action? beforeEach = null)
    {
        for (var i = 0; i < count; i++)
        {
            beforeEach?.Invoke();
            World.Frame(Step);
        }
    }

    public float MaxLinkError()
    {
        var worst = 0f;
        var positions = Body.Positions;
        foreach (var link in Body.Links)
        {
            var length = Vector3.Distance(positions[link.A], positions[link.B]);
            worst = MathF.Max(worst, MathF.Abs(length - link.RestLength) / link.RestLength);
        }
        return worst;
    }
}
