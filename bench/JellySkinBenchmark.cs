/*
 * Times JellySkin.Rebuild on a freshly built blob, then times PlainSkin.Rebuild on the same
 * triangle indices and the same soft body, and returns both as seconds per call. Run never
 * advances the world itself, so between calls it does nothing to change the particle positions the
 * two sides read. The skin has to be built and rebuilt once before the plain side can be made,
 * because that side takes its indices from the finished mesh.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.SoftBody;
using StickyBlob.Game.Gameplay.Player;
using Body = StickyBlob.Engine.SoftBody.SoftBody;

namespace StickyBlob.Bench;

/// <summary>
/// One rebuild of the blob's jelly skin (128 shell particles into a mesh: local positions, smooth normals, bounds)
/// against a bare loop doing the same transform and normal sums on plain arrays.
/// </summary>
public sealed class JellySkinBenchmark : IBenchmark
{
    private const int Shell = 128;

    public string Name => "jelly-skin";

    public string Baseline => "a bare loop doing the same transform and normal sums on plain arrays";

    public BenchResult Run(IList<string> notes)
    {
        var world = new World();
        var skinned = RebuildableBlob(world);
        // This first call comes before the mesh is read below, and it keeps the first-time work
        // out of the timed calls.
        skinned.Rebuild();
        var mesh = skinned.Mesh!;
        notes.Add($"jelly-skin: vertices={mesh.VertexCount} triangles={mesh.TriangleCount}");

        var ours = Measure.SecondsPerCall(skinned.Rebuild, 20000);
        notes.Add($"jelly-skin: bytes per rebuild={Measure.BytesPerCall(skinned.Rebuild, 2000):0.#}");

        var plain = new PlainSkin(mesh.Indices, skinned.GameObject.GetComponentInParent<Body>()!);
        var baseline = Measure.SecondsPerCall(plain.Rebuild, 20000);
        return new BenchResult(ours, baseline, "s/rebuild");
    }

    /// <summary>A blob built the way the template builds it: the soft body awakes with its shape, the skin below it.</summary>
    private static JellySkin RebuildableBlob(World world)
    {
        var root = world.CreateGameObject("jelly");
        root.Transform.Position = new Vector3(0f, 1f, 3f);
        // The components are added between the dormant calls so that Blob is already set when
        // Activate wakes the body; the skin hangs below the root, where GetComponentInParent can
        // find the body.
        world.BeginDormantLoad();
        var body = root.AddComponent<Body>();
        body.Blob = new SoftBlobSettings { ShellParticles = Shell };
        var skin = world.CreateGameObject("skin", root.Transform).AddComponent<JellySkin>();
        world.EndDormantLoad();
        world.Activate(root);
        return skin;
    }

    /// <summary>The rebuild's arithmetic with nothing around it.</summary>
    private sealed class PlainSkin(int[] indices, Body body)
    {
        private readonly Vector3[] _vertices = new Vector3[Shell];
        private readonly Vector3[] _normals = new Vector3[Shell];

        public void Rebuild()
        {
            var positions = body.Positions.Slice(body.BlobLayout.FirstShellIndex, Shell);
            // Must equal the root position set in RebuildableBlob, since subtracting it is what
            // makes the positions local.
            var offset = new Vector3(0f, 1f, 3f);
            for (var i = 0; i < Shell; i++)
            {
                _vertices[i] = positions[i] - offset;
            }
            Array.Clear(_normals);
            for (var t = 0; t < indices.Length; t += 3)
            {
                int a = indices[t], b = indices[t + 1], c = indices[t + 2];
                // The cross product is left unnormalised, so its length is twice the triangle's
                // area and larger triangles weigh more in the vertex normals.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                _normals[a] += face;
                _normals[b] += face;
                _normals[c] += face;
            }
            var min = _vertices[0];
            var max = min;
            for (var i = 0; i < Shell; i++)
            {
                _normals[i] = Vector3.Normalize(_normals[i]);
                min = Vector3.Min(min, _vertices[i]);
                max = Vector3.Max(max, _vertices[i]);
            }
            _ = (min + max) * 0.5f;
        }
    }
}
