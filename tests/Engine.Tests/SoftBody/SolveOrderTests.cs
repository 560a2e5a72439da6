using System.Numerics;
using StickyBlob.Engine.SoftBody;

namespace StickyBlob.Engine.Tests.SoftBodies;

using SoftBody = StickyBlob.Engine.SoftBody.SoftBody;

public class SolveOrderTests
{
    /// <summary>
    /// The batches are the heart of the walk's order, and the order decides every bit of the outcome: batch b takes,
    /// in link order, every link not yet batched whose ends no link it took before touches. One refresh after another
    /// on the same walk (different pins, so different numbers of batches) must each give exactly those batches.
    /// </summary>
    [Theory]
    [InlineData("free jelly, then held centre and cap, then free again")]
    [InlineData("dense random links, pins changing")]
    public void Each_refresh_batches_the_links_as_the_plain_scan_does(string scene)
    {
        var (links, particles) = scene.StartsWith("free jelly", StringComparison.Ordinal) ? Jelly() : RandomLinks();
        var random = new Random(7);
        var stiffness = links.Select((_, l) => l % 17 == 5 ? 0f : 0.2f + 0.8f * (float)random.NextDouble()).ToArray();
        var inverseMass = Enumerable.Range(0, particles).Select(i => i % 11 == 3 ? 0f : 1f + (float)random.NextDouble()).ToArray();
        var patterns = scene.StartsWith("free jelly", StringComparison.Ordinal)
            ? new[] { Pins(particles), Pins(particles, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12), Pins(particles) }
            : new[] { Pins(particles, 1, 4, 9), Pins(particles), Pins(particles, Enumerable.Range(0, particles).Where(i => i % 3 == 0).ToArray()), Pins(particles, 1, 4, 9) };

        var order = new SoftBodySolveOrder();
        foreach (var pins in patterns)
        {
            order.Refresh(links, links.Length, stiffness, pins, inverseMass, particles, links.Length, particles);
            var expected = PlainBatches(links, stiffness, pins, inverseMass, particles);
            Assert.Equal(expected, order.BatchOrder.AsSpan(0, order.SolveCount).ToArray());
            // Each link is walked once, whatever the grouping.
            Assert.Equal(expected.OrderBy(k => (k.A, k.B)), order.Links.Take(order.SolveCount).OrderBy(k => (k.A, k.B)));
        }
    }

    /// <summary>The game's jelly: 128 shell particles linked to their neighbours and to the centre (particle 0).</summary>
    private static (SoftBodyLink[] Links, int Particles) Jelly()
    {
        var body = new SoftBody();
        Assert.True(SoftBlobBuilder.Build(body, Vector3.Zero, new SoftBlobSettings { ShellParticles = 128 }, out _));
        return (body.Links.ToArray(), body.ParticleCount);
    }

    /// <summary>40 particles with 300 links between random pairs (repeated pairs too): ends shared by many links.</summary>
    private static (SoftBodyLink[] Links, int Particles) RandomLinks()
    {
        const int particles = 40;
        var random = new Random(11);
        var links = new SoftBodyLink[300];
        for (var l = 0; l < links.Length; l++)
        {
            var a = random.Next(particles);
            var b = (a + 1 + random.Next(particles - 1)) % particles;
            links[l] = new SoftBodyLink(a, b, 0.1f + (float)random.NextDouble(), 1f);
        }
        return (links, particles);
    }

    private static int[] Pins(int particles, params int[] pinned)
    {
        var pins = new int[particles];
        foreach (var i in pinned)
        {
            pins[i] = 1;
        }
        return pins;
    }

    /// <summary>The batches by their definition: scan the links left again and again, one batch per scan.</summary>
    private static SolveLink[] PlainBatches(SoftBodyLink[] links, float[] stiffness, int[] pins, float[] inverseMass, int particles)
    {
        float Weight(int i) => pins[i] > 0 ? 0f : inverseMass[i];
        var left = Enumerable.Range(0, links.Length).Where(l => Weight(links[l].A) + Weight(links[l].B) > 0f && stiffness[l] > 0f).ToList();
        var walk = new List<SolveLink>();
        while (left.Count > 0)
        {
            var used = new bool[particles];
            var kept = new List<int>();
            foreach (var l in left)
            {
                var link = links[l];
                if (used[link.A] || used[link.B])
                {
                    kept.Add(l);
                    continue;
                }
                used[link.A] = used[link.B] = true;
                float wa = Weight(link.A), wb = Weight(link.B);
                var k = stiffness[l] / (wa + wb);
                walk.Add(wb == 0f
                    ? new SolveLink(link.B, link.A, link.RestLength, k * wb, k * wa)
                    : new SolveLink(link.A, link.B, link.RestLength, k * wa, k * wb));
            }
            left = kept;
        }
        return walk.ToArray();
    }
}
