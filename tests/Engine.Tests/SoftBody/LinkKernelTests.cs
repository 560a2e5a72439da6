using System.Numerics;
using StickyBlob.Engine.SoftBody;

namespace StickyBlob.Engine.Tests.SoftBodies;

public class LinkKernelTests
{
    /// <summary>
    /// 62 links between separate pairs of particles, one group: 41 move both ends (five blocks of eight and one
    /// left over), 21 hold end A (two blocks of eight, one of four and one left over). The wide kernels stop at a
    /// block holding a link whose ends coincide; the pass must then take that block narrower or one at a time and go on
    /// wide after it, bit for bit as the plain walk does, wherever such links lie.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 7 })]
    [InlineData(new[] { 3, 12, 21, 30 })]
    [InlineData(new[] { 8, 9, 10, 11, 12, 13, 14, 15 })]
    [InlineData(new[] { 40 })]
    [InlineData(new[] { 41, 50, 57 })]
    [InlineData(new[] { 56, 61 })]
    [InlineData(new[] { 0, 8, 16, 24, 32, 41, 49, 57 })]
    public void A_pass_ends_where_the_plain_walk_does_wherever_links_of_coinciding_ends_lie(int[] coinciding)
    {
        const int links = 62;
        const int particles = 2 * links;
        var random = new Random(5);
        var built = new SoftBodyLink[links];
        var pins = new int[particles];
        var inverseMass = new float[particles];
        var stiffness = new float[links];
        for (var l = 0; l < links; l++)
        {
            built[l] = new SoftBodyLink(2 * l, 2 * l + 1, 0.2f + (float)random.NextDouble(), 1f);
            stiffness[l] = 0.3f + 0.7f * (float)random.NextDouble();
            // Every third link's first end is held.
            pins[2 * l] = l % 3 == 1 ? 1 : 0;
        }
        for (var i = 0; i < particles; i++)
        {
            inverseMass[i] = 0.5f + (float)random.NextDouble();
        }
        var order = new SoftBodySolveOrder();
        order.Refresh(built, links, stiffness, pins, inverseMass, particles, links, particles);
        var group = Assert.Single(order.Groups.Take(order.GroupCount));
        Assert.Equal((0, 41, 62), (group.Start, group.Held, group.End));

        var start = new Vector4[particles];
        for (var i = 0; i < particles; i++)
        {
            start[i] = new Vector4((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 0f);
        }
        foreach (var k in coinciding)
        {
            start[order.Links[k].B] = start[order.Links[k].A];
        }

        var plain = (Vector4[])start.Clone();
        var wide = (Vector4[])start.Clone();
        for (var pass = 0; pass < 3; pass++)
        {
            SoftBodyLinkSolver.Pass(plain, order, reference: true);
            SoftBodyLinkSolver.Pass(wide, order, reference: false);
        }

        Assert.Equal(Bits(plain), Bits(wide));
        // Every link was walked: each pair but the coinciding ones moved.
        for (var k = 0; k < links; k++)
        {
            var link = order.Links[k];
            Assert.Equal(!coinciding.Contains(k), wide[link.B] != start[link.B]);
        }
    }

    private static int[] Bits(Vector4[] rows) =>
        rows.SelectMany(r => new[] { r.X, r.Y, r.Z, r.W }).Select(BitConverter.SingleToInt32Bits).ToArray();
}
