/*
 * Builds a fixed physics scene, drives it for a given number of frames and reduces the result to
 * one 64-bit number. Build creates the course and returns the twelve ring spheres; Fingerprint
 * moves the blades by formula before each step, then hashes the pose of those spheres only.
 * RunChild prints the same number as sixteen hex digits, so that another process can compare it as
 * text. Nothing random or clock-based goes in, so the frame count is the only input.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Physics;

namespace StickyBlob.Engine.Tests.Physics;

/// <summary>
/// A small blob of sticky spheres on springs falling through a course with moving kinematic blades, and a
/// fingerprint of every body's pose bits after a number of frames. Also run in a child process (see TestEntryPoint).
/// </summary>
internal static class BlobScene
{
    public const string Command = "physics-determinism";

    public static int RunChild(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 240;
        Console.WriteLine(Fingerprint(frames).ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    public static ulong Fingerprint(int frames)
    {
        var scene = new PhysicsScene();
        var bodies = Build(scene);
        // The index in this list sets each blade's phase below, so the list's order is part of the
        // fingerprint.
        var blades = scene.World.FindObjectsOfType<Rigidbody>().Where(r => r.IsKinematic).ToList();
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < blades.Count; i++)
            {
                var t = blades[i].Transform;
                t.Position = new Vector3(MathF.Sin(f * 0.05f + i) * 2f, t.Position.Y, t.Position.Z);
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, f * 0.03f);
            }
            // Runs of 100 frames or fewer never get this push, because f stops at frames - 1.
            if (f == 100)
            {
                bodies[0].AddForce(new Vector3(0, 4, 1), ForceMode.Impulse);
            }
            scene.Run();
        }
        var hash = 1469598103934665603UL;
        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            // Raw float bits are mixed in one at a time, so the smallest rounding difference or a
            // change of order alters the hash.
            foreach (var v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
            }
        }
        return hash;
    }

    public static List<Rigidbody> Build(PhysicsScene scene)
    {
        scene.Ground();
        for (var i = 0; i < 6; i++)
        {
            scene.StaticBox(new Vector3(-5 + i * 2, 0.25f + (i % 3) * 0.5f, 2), new Vector3(1.5f, 0.5f, 1.5f), "step");
        }
        for (var i = 0; i < 3; i++)
        {
            scene.Box(new Vector3(0, 1.5f + i, -1 + i), new Vector3(2, 0.2f, 0.2f), kinematic: true, name: "blade");
        }
        var parts = new List<Rigidbody>();
        for (var i = 0; i < 12; i++)
        {
            var angle = i * MathF.Tau / 12;
            parts.Add(scene.Sphere(new Vector3(MathF.Cos(angle) * 1.2f, 4 + MathF.Sin(angle) * 1.2f, 0), 0.3f, name: "part"));
        }
        for (var i = 0; i < parts.Count; i++)
        {
            // Each sphere is tied to its next neighbour and to the one four places on, wrapping
            // round: part 10 gets springs to parts 11 and 2.
            foreach (var other in new[] { parts[(i + 1) % parts.Count], parts[(i + 4) % parts.Count] })
            {
                var spring = parts[i].GameObject.AddComponent<SpringJoint>();
                spring.ConnectedBody = other;
                spring.Frequency = 3f;
                spring.DampingRatio = 0.4f;
            }
        }
        return parts;
    }
}
