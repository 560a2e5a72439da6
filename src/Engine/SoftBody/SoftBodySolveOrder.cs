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
    private SolveLink[] _solve = Array.Empty<SolveLink>();
    private SolveLink[] _scratchSolve = Array.Empty<SolveLink>();
    private float[] _rest = Array.Empty<float>();
    private SolveGroup[] _groups = Array.Empty<SolveGroup>();
    private int[] _scratchLinks = Array.Empty<int>();
    private int[] _scratchMarks = Array.Empty<int>();
    private int[] _scratchReads = Array.Empty<int>();
    private int[] _scratchBatches = Array.Empty<int>();

    /// <summary>The walk, group by group: in each group the links that move both ends, then those that hold A.</summary>
    public SolveLink[] Links => _solve;

    /// <summary>The rest length of each link of <see cref="Links"/>, side by side for the kernels' wide loads.</summary>
    public float[] RestLengths => _rest;

    public SolveGroup[] Groups => _groups;

    public int GroupCount { get; private set; }

    /// <summary>The same links in the order of their batches, one at a time: the reference walk.</summary>
    public SolveLink[] BatchOrder => _scratchSolve;

    public int SolveCount { get; private set; }

    /// <summary>The highest particle index any link of the walk names (-1 without links).</summary>
    public int LargestIndex { get; private set; } = -1;

    /// <summary>Works out the walk for <paramref name="linkCount"/> links of <paramref name="particleCount"/> particles.</summary>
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
            _scratchLinks = new int[linkCapacity];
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
        var remaining = 0;
        for (var l = 0; l < linkCount; l++)
        {
            var link = links[l];
            var wa = pinCount[link.A] > 0 ? 0f : inverseMass[link.A];
            var wb = pinCount[link.B] > 0 ? 0f : inverseMass[link.B];
            if (wa + wb > 0f && passStiffness[l] > 0f)
            {
                _scratchLinks[remaining++] = l;
            }
        }
        Array.Fill(_scratchMarks, -1, 0, particleCount);
        var solveCount = 0;
        var batchCount = 0;
        for (var batch = 0; remaining > 0; batch++)
        {
            _scratchBatches[batchCount++] = solveCount;
            var kept = 0;
            for (var i = 0; i < remaining; i++)
            {
                var l = _scratchLinks[i];
                var link = links[l];
                if (_scratchMarks[link.A] == batch || _scratchMarks[link.B] == batch)
                {
                    _scratchLinks[kept++] = l;
                    continue;
                }
                _scratchMarks[link.A] = batch;
                _scratchMarks[link.B] = batch;
                var wa = pinCount[link.A] > 0 ? 0f : inverseMass[link.A];
                var wb = pinCount[link.B] > 0 ? 0f : inverseMass[link.B];
                var k = passStiffness[l] / (wa + wb);
                _scratchSolve[solveCount++] = wb == 0f
                    ? new SolveLink(link.B, link.A, link.RestLength, k * wb, k * wa)
                    : new SolveLink(link.A, link.B, link.RestLength, k * wa, k * wb);
            }
            remaining = kept;
        }
        _scratchBatches[batchCount] = solveCount;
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
                _rest[at] = _scratchSolve[i].RestLength;
                _solve[at++] = _scratchSolve[i];
            }
        }
        var held = at;
        for (var i = start; i < end; i++)
        {
            if (_scratchSolve[i].ShareA == 0f)
            {
                _rest[at] = _scratchSolve[i].RestLength;
                _solve[at++] = _scratchSolve[i];
            }
        }
        _groups[GroupCount++] = new SolveGroup(start, held, end);
    }
}
