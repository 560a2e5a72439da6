using System.Numerics;
using System.Runtime.CompilerServices;

namespace StickyBlob.Engine.SoftBody;

/// <summary>
/// The links the relaxation walks, with their shares of each correction worked out (pins and masses change only
/// when attachments or masses do), in batches of links that share no particle: neighbouring links of the walk
/// then do not wait on each other's writes, which makes a pass several times faster than the build order.
/// A held end (pinned, or without mass) takes no share and is only read: such a link is turned so that end is A.
/// Consecutive batches then join into one group while no link writes a particle another link of the group
/// touches (the links of a held centre, say, which all read it): within a group the order of the links changes
/// nothing, so each group lists its links that move both ends first, then those that move only B.
/// </summary>
internal sealed class SoftBodySolveOrder
{
    /// <summary>The size of one particle's four-float row.</summary>
    private const int RowBytes = 16;

    private SolveLink[] _solve = Array.Empty<SolveLink>();
    private SolveLink[] _scratchSolve = Array.Empty<SolveLink>();
    private float[] _rest = Array.Empty<float>();
    private nint[] _offsetA = Array.Empty<nint>();
    private nint[] _offsetB = Array.Empty<nint>();
    private Vector4[] _shareA = Array.Empty<Vector4>();
    private Vector4[] _shareB = Array.Empty<Vector4>();
    private SolveGroup[] _groups = Array.Empty<SolveGroup>();
    private int[] _scratchLinks = Array.Empty<int>();
    private int[] _scratchMarks = Array.Empty<int>();
    private int[] _scratchReads = Array.Empty<int>();
    private int[] _scratchBatches = Array.Empty<int>();
    private int[] _scratchBatchOf = Array.Empty<int>();
    private int[] _scratchNext = Array.Empty<int>();
    private ulong[] _scratchUsed = Array.Empty<ulong>();

    /// <summary>The walk, group by group: in each group the links that move both ends, then those that hold A.</summary>
    public SolveLink[] Links => _solve;

    /// <summary>The rest length of each link of <see cref="Links"/>, side by side for the kernels' wide loads.</summary>
    public float[] RestLengths => _rest;

    /// <summary>
    /// Where each end of each link of <see cref="Links"/> lies in the four-float rows, in bytes from the first row:
    /// the kernels add it to the rows' address as it stands.
    /// </summary>
    public nint[] OffsetsA => _offsetA;

    public nint[] OffsetsB => _offsetB;

    /// <summary>Each link's share of the correction for end A, in all four lanes: two links' shares load as one register.</summary>
    public Vector4[] SharesA => _shareA;

    public Vector4[] SharesB => _shareB;

    public SolveGroup[] Groups => _groups;

    public int GroupCount { get; private set; }

    /// <summary>The same links in the order of their batches, one at a time: the reference walk.</summary>
    public SolveLink[] BatchOrder => _scratchSolve;

    public int SolveCount { get; private set; }

    /// <summary>The highest particle index any link of the walk names (-1 without links).</summary>
    public int LargestIndex { get; private set; } = -1;

    /// <summary>Works out the walk for <paramref name="linkCount"/> links of <paramref name="particleCount"/> particles.</summary>
    /// <remarks>
    /// It runs at a level's first step and when pins change: too rarely for the runtime to optimise it in the
    /// background, so its loops would run unoptimised and, a few levels in, stop one step for several milliseconds
    /// while the runtime optimises them on the spot. Compiled optimised at its first call instead.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Refresh(
        SoftBodyLink[] links, int linkCount, float[] passStiffness, int[] pinCount, float[] inverseMass, int particleCount,
        int linkCapacity, int particleCapacity)
    {
        // Buffers grow to the body's capacities, so a body that keeps its size allocates nothing here again.
        if (_solve.Length < linkCount)
        {
            _solve = new SolveLink[linkCapacity];
            _scratchSolve = new SolveLink[linkCapacity];
            _rest = new float[linkCapacity];
            _offsetA = new nint[linkCapacity];
            _offsetB = new nint[linkCapacity];
            _shareA = new Vector4[linkCapacity];
            _shareB = new Vector4[linkCapacity];
            _scratchLinks = new int[linkCapacity];
            _scratchBatchOf = new int[linkCapacity];
            _scratchNext = new int[linkCapacity];
            _groups = new SolveGroup[linkCapacity];
        }
        if (_scratchBatches.Length <= linkCount)
        {
            _scratchBatches = new int[linkCapacity + 1];
        }
        if (_scratchMarks.Length < particleCount)
        {
            _scratchMarks = new int[particleCapacity];
            _scratchReads = new int[particleCapacity];
        }
        // The links to solve, and how many each particle has: they bound how many batches a link may have to try.
        Array.Clear(_scratchMarks, 0, particleCount);
        var remaining = 0;
        var most = 0;
        for (var l = 0; l < linkCount; l++)
        {
            var link = links[l];
            var wa = pinCount[link.A] > 0 ? 0f : inverseMass[link.A];
            var wb = pinCount[link.B] > 0 ? 0f : inverseMass[link.B];
            if (wa + wb > 0f && passStiffness[l] > 0f)
            {
                _scratchLinks[remaining++] = l;
                most = Math.Max(most, Math.Max(++_scratchMarks[link.A], ++_scratchMarks[link.B]));
            }
        }

        // Batch b takes, in link order, every link left whose ends no earlier link of batch b touches: each link in
        // turn goes to the first batch where both its ends are still free. A link shares an end with at most
        // 2 (most - 1) others, so it finds one among the first 2 most - 1; each particle keeps the batches it is in as bits.
        var words = Math.Max(1, (2 * most + 63) / 64);
        if (_scratchUsed.Length < particleCount * words)
        {
            _scratchUsed = new ulong[Math.Max(particleCapacity, particleCount) * words];
        }
        Array.Clear(_scratchUsed, 0, particleCount * words);
        Array.Clear(_scratchBatches, 0, linkCount + 1);
        var batchCount = 0;
        for (var i = 0; i < remaining; i++)
        {
            var link = links[_scratchLinks[i]];
            int rowA = link.A * words, rowB = link.B * words;
            var w = 0;
            var taken = _scratchUsed[rowA] | _scratchUsed[rowB];
            while (taken == ulong.MaxValue)
            {
                w++;
                taken = _scratchUsed[rowA + w] | _scratchUsed[rowB + w];
            }
            var bit = BitOperations.TrailingZeroCount(~taken);
            _scratchUsed[rowA + w] |= 1UL << bit;
            _scratchUsed[rowB + w] |= 1UL << bit;
            var batch = w * 64 + bit;
            _scratchBatchOf[i] = batch;
            _scratchBatches[batch + 1]++;
            batchCount = Math.Max(batchCount, batch + 1);
        }
        // Each batch's first place in the reference walk, then the links in batch order, link order within a batch.
        for (var b = 0; b < batchCount; b++)
        {
            _scratchBatches[b + 1] += _scratchBatches[b];
            _scratchNext[b] = _scratchBatches[b];
        }
        for (var i = 0; i < remaining; i++)
        {
            var l = _scratchLinks[i];
            var link = links[l];
            var wa = pinCount[link.A] > 0 ? 0f : inverseMass[link.A];
            var wb = pinCount[link.B] > 0 ? 0f : inverseMass[link.B];
            var k = passStiffness[l] / (wa + wb);
            _scratchSolve[_scratchNext[_scratchBatchOf[i]]++] = wb == 0f
                ? new SolveLink(link.B, link.A, link.RestLength, k * wb, k * wa)
                : new SolveLink(link.A, link.B, link.RestLength, k * wa, k * wb);
        }
        var solveCount = remaining;
        SolveCount = solveCount;
        var largest = -1;
        for (var i = 0; i < solveCount; i++)
        {
            largest = Math.Max(largest, Math.Max(_scratchSolve[i].A, _scratchSolve[i].B));
        }
        LargestIndex = largest;

        // Join consecutive batches while every particle a link moves is touched by no other link of the group.
        Array.Fill(_scratchMarks, -1, 0, particleCount);
        Array.Fill(_scratchReads, -1, 0, particleCount);
        GroupCount = 0;
        var groupStart = 0;
        var group = 0;
        for (var b = 0; b < batchCount; b++)
        {
            int from = _scratchBatches[b], to = _scratchBatches[b + 1];
            var joins = b > 0;
            for (var i = from; i < to && joins; i++)
            {
                var link = _scratchSolve[i];
                // What a link moves must be untouched by the group so far, and what it only reads must not be moved.
                joins = _scratchMarks[link.A] != group && (link.ShareA == 0f || _scratchReads[link.A] != group)
                    && _scratchMarks[link.B] != group && _scratchReads[link.B] != group;
            }
            if (b > 0 && !joins)
            {
                CloseGroup(groupStart, from);
                groupStart = from;
                group = GroupCount;
            }
            for (var i = from; i < to; i++)
            {
                var link = _scratchSolve[i];
                _scratchReads[link.A] = group;
                if (link.ShareA != 0f)
                {
                    _scratchMarks[link.A] = group;
                }
                _scratchReads[link.B] = group;
                _scratchMarks[link.B] = group;
            }
        }
        if (solveCount > groupStart)
        {
            CloseGroup(groupStart, solveCount);
        }


    }

    /// <summary>Copies the links of one group into the walk: those that move both ends, then those that hold A.</summary>
    private void CloseGroup(int start, int end)
    {
        var at = start;
        for (var i = start; i < end; i++)
        {
            if (_scratchSolve[i].ShareA != 0f)
            {
                Place(at++, _scratchSolve[i]);
            }
        }
        var held = at;
        for (var i = start; i < end; i++)
        {
            if (_scratchSolve[i].ShareA == 0f)
            {
                Place(at++, _scratchSolve[i]);
            }
        }
        _groups[GroupCount++] = new SolveGroup(start, held, end);
    }

    private void Place(int at, in SolveLink link)
    {
        _solve[at] = link;
        _rest[at] = link.RestLength;
        _offsetA[at] = (nint)link.A * RowBytes;
        _offsetB[at] = (nint)link.B * RowBytes;
        _shareA[at] = new Vector4(link.ShareA);
        _shareB[at] = new Vector4(link.ShareB);
    }
}
