using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace StickyBlob.Engine.SoftBody;

/// <summary>
/// The link solver's kernels: a distance link pulled back to its rest length, one at a time and, for the links of a
/// group (which move no common particle), four or eight at a time in vector registers with the same arithmetic to the bit.
/// Particles are four-float rows so that one loads and stores in one go.
/// </summary>
internal static class SoftBodyLinkSolver
{
    /// <summary>
    /// One relaxation pass over the walk of <paramref name="order"/>: each group eight, then four links at a time where
    /// the processor allows, the rest one by one; or, for <paramref name="reference"/>, every link one at a time in the
    /// order of its batch.
    /// </summary>
    public static void Pass(Vector4[] work, SoftBodySolveOrder order, bool reference)
    {
        // The wide kernels index the rows unchecked: only where every link's ends lie inside them.
        if (reference || work.Length <= order.LargestIndex)
        {
            var batchOrder = order.BatchOrder;
            for (var l = 0; l < order.SolveCount; l++)
            {
                RelaxBoth(work, batchOrder[l]);
            }
            return;
        }
        PassGrouped(work, order);
    }

    /// <summary>
    /// The grouped walk in one loop that calls nothing: every array's address is taken once and the block kernels are
    /// inlined into it, so the hot loops keep their refs and constants in registers. Compiled optimised at its first
    /// call, the same code in every process (the runtime's own profile of a run would lay it out differently each time).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PassGrouped(Vector4[] work, SoftBodySolveOrder order)
    {
        ref var rows = ref MemoryMarshal.GetArrayDataReference(work);
        ref var offsetA = ref MemoryMarshal.GetArrayDataReference(order.OffsetsA);
        ref var offsetB = ref MemoryMarshal.GetArrayDataReference(order.OffsetsB);
        ref var shareA = ref MemoryMarshal.GetArrayDataReference(order.SharesA);
        ref var shareB = ref MemoryMarshal.GetArrayDataReference(order.SharesB);
        ref var rest = ref MemoryMarshal.GetArrayDataReference(order.RestLengths);
        var solve = order.Links;
        var groups = order.Groups;
        var groupCount = order.GroupCount;
        for (var g = 0; g < groupCount; g++)
        {
            var group = groups[g];
            var l = group.Start;
            // First the links that move both ends, then those that hold A.
            for (var held = 0; held < 2; held++)
            {
                var movesA = held == 0;
                var to = movesA ? group.Held : group.End;
                if (Avx2.IsSupported)
                {
                    for (; l + 8 <= to; l += 8)
                    {
                        if (!RelaxEight(ref rows, ref offsetA, ref offsetB, ref shareA, ref shareB, ref rest, l, movesA))
                        {
                            RelaxOneByOne(work, solve, l, l + 8, movesA);
                        }
                    }
                }
                if (Sse3.IsSupported)
                {
                    for (; l + 4 <= to; l += 4)
                    {
                        if (!RelaxFour(ref rows, ref offsetA, ref offsetB, ref shareA, ref shareB, ref rest, l, movesA))
                        {
                            RelaxOneByOne(work, solve, l, l + 4, movesA);
                        }
                    }
                }
                RelaxOneByOne(work, solve, l, to, movesA);
                l = to;
            }
        }
    }

    /// <summary>Links [from, to) one at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RelaxOneByOne(Vector4[] work, SolveLink[] solve, int from, int to, bool movesA)
    {
        for (var i = from; i < to; i++)
        {
            if (movesA)
            {
                RelaxBoth(work, solve[i]);
            }
            else
            {
                RelaxHeld(work, solve[i]);
            }
        }
    }

    /// <summary>One link moving both ends by their shares.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RelaxBoth(Vector4[] work, in SolveLink link)
    {
        ref var pa = ref work[link.A];
        ref var pb = ref work[link.B];
        var delta = pb - pa;
        var length = delta.Length();
        if (length < 1e-9f)
        {
            return;
        }
        var stretch = delta * ((length - link.RestLength) / length);
        pa += stretch * link.ShareA;
        pb -= stretch * link.ShareB;
    }

    /// <summary>One link whose end A is held: it is only read, and B takes the whole share.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RelaxHeld(Vector4[] work, in SolveLink link)
    {
        ref var pb = ref work[link.B];
        var delta = pb - work[link.A];
        var length = delta.Length();
        if (length < 1e-9f)
        {
            return;
        }
        pb -= delta * ((length - link.RestLength) / length) * link.ShareB;
    }

    /// <summary>
    /// Links l..l+3 of one group together (they touch no common particle they move, so together is the same as one by
    /// one), with the arithmetic of <see cref="RelaxBoth"/> and <see cref="RelaxHeld"/> to the bit: the four lengths
    /// come from one square root and one division. Writes nothing and returns false where a link joins two coinciding
    /// particles (that link is skipped, so these four go one at a time).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RelaxFour(
        ref Vector4 rows, ref nint offsetA, ref nint offsetB, ref Vector4 shareA, ref Vector4 shareB, ref float rest, int l, bool movesA)
    {
        ref var oa = ref Unsafe.Add(ref offsetA, l);
        ref var ob = ref Unsafe.Add(ref offsetB, l);
        var d0 = Row(ref rows, ob) - Row(ref rows, oa);
        var d1 = Row(ref rows, Unsafe.Add(ref ob, 1)) - Row(ref rows, Unsafe.Add(ref oa, 1));
        var d2 = Row(ref rows, Unsafe.Add(ref ob, 2)) - Row(ref rows, Unsafe.Add(ref oa, 2));
        var d3 = Row(ref rows, Unsafe.Add(ref ob, 3)) - Row(ref rows, Unsafe.Add(ref oa, 3));
        // (x² + y²) + (z² + w²) for each link, the order Vector4.Length sums in.
        var squares = Sse3.HorizontalAdd(Sse3.HorizontalAdd(d0 * d0, d1 * d1), Sse3.HorizontalAdd(d2 * d2, d3 * d3));
        var length = Sse.Sqrt(squares);
        if (Vector128.LessThan(length, Vector128.Create(1e-9f)) != Vector128<float>.Zero)
        {
            return false;
        }
        ref var sa = ref Unsafe.Add(ref shareA, l);
        ref var sb = ref Unsafe.Add(ref shareB, l);
        var factor = (length - Vector128.LoadUnsafe(ref Unsafe.Add(ref rest, l))) / length;
        var st0 = d0 * Vector128.Shuffle(factor, Vector128.Create(0));
        var st1 = d1 * Vector128.Shuffle(factor, Vector128.Create(1));
        var st2 = d2 * Vector128.Shuffle(factor, Vector128.Create(2));
        var st3 = d3 * Vector128.Shuffle(factor, Vector128.Create(3));
        if (movesA)
        {
            Move(ref rows, oa, st0 * sa.AsVector128());
            Move(ref rows, Unsafe.Add(ref oa, 1), st1 * Unsafe.Add(ref sa, 1).AsVector128());
            Move(ref rows, Unsafe.Add(ref oa, 2), st2 * Unsafe.Add(ref sa, 2).AsVector128());
            Move(ref rows, Unsafe.Add(ref oa, 3), st3 * Unsafe.Add(ref sa, 3).AsVector128());
        }
        MoveBack(ref rows, ob, st0 * sb.AsVector128());
        MoveBack(ref rows, Unsafe.Add(ref ob, 1), st1 * Unsafe.Add(ref sb, 1).AsVector128());
        MoveBack(ref rows, Unsafe.Add(ref ob, 2), st2 * Unsafe.Add(ref sb, 2).AsVector128());
        MoveBack(ref rows, Unsafe.Add(ref ob, 3), st3 * Unsafe.Add(ref sb, 3).AsVector128());
        return true;
    }

    /// <summary>
    /// Like <see cref="RelaxFour"/>, links l..l+7 in pairs of 256-bit registers: the lengths of links 0, 2, 4, 6 come
    /// out in the low half and those of 1, 3, 5, 7 in the high half, each pair's factors spread with one in-lane
    /// shuffle; two neighbouring links' shares, each in four lanes, load as one register.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RelaxEight(
        ref Vector4 rows, ref nint offsetA, ref nint offsetB, ref Vector4 shareA, ref Vector4 shareB, ref float rest, int l, bool movesA)
    {
        // Refs to this block's first link: the rest are constant displacements from them.
        ref var oa = ref Unsafe.Add(ref offsetA, l);
        ref var ob = ref Unsafe.Add(ref offsetB, l);
        var a01 = Pair(ref rows, ref oa, 0);
        var a23 = Pair(ref rows, ref oa, 2);
        var a45 = Pair(ref rows, ref oa, 4);
        var a67 = Pair(ref rows, ref oa, 6);
        var b01 = Pair(ref rows, ref ob, 0);
        var b23 = Pair(ref rows, ref ob, 2);
        var b45 = Pair(ref rows, ref ob, 4);
        var b67 = Pair(ref rows, ref ob, 6);
        var d01 = b01 - a01;
        var d23 = b23 - a23;
        var d45 = b45 - a45;
        var d67 = b67 - a67;
        // (x² + y²) + (z² + w²) for each link, the order Vector4.Length sums in.
        var squares = Avx.HorizontalAdd(Avx.HorizontalAdd(d01 * d01, d23 * d23), Avx.HorizontalAdd(d45 * d45, d67 * d67));
        var length = Avx.Sqrt(squares);
        if (Vector256.LessThan(length, Vector256.Create(1e-9f)) != Vector256<float>.Zero)
        {
            return false;
        }
        // Rest lengths in the order the lengths come out.
        var lengthOrder = Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7);
        var factor = (length - Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref Unsafe.Add(ref rest, l)), lengthOrder)) / length;
        var st01 = d01 * Avx.Permute(factor, 0b00_00_00_00);
        var st23 = d23 * Avx.Permute(factor, 0b01_01_01_01);
        var st45 = d45 * Avx.Permute(factor, 0b10_10_10_10);
        var st67 = d67 * Avx.Permute(factor, 0b11_11_11_11);
        if (movesA)
        {
            ref var sa = ref Unsafe.Add(ref shareA, l);
            a01 += st01 * Shares(ref sa, 0);
            a23 += st23 * Shares(ref sa, 2);
            a45 += st45 * Shares(ref sa, 4);
            a67 += st67 * Shares(ref sa, 6);
            StorePair(ref rows, ref oa, 0, a01);
            StorePair(ref rows, ref oa, 2, a23);
            StorePair(ref rows, ref oa, 4, a45);
            StorePair(ref rows, ref oa, 6, a67);
        }
        ref var sb = ref Unsafe.Add(ref shareB, l);
        b01 -= st01 * Shares(ref sb, 0);
        b23 -= st23 * Shares(ref sb, 2);
        b45 -= st45 * Shares(ref sb, 4);
        b67 -= st67 * Shares(ref sb, 6);
        StorePair(ref rows, ref ob, 0, b01);
        StorePair(ref rows, ref ob, 2, b23);
        StorePair(ref rows, ref ob, 4, b45);
        StorePair(ref rows, ref ob, 6, b67);
        return true;
    }

    /// <summary>The row <paramref name="offset"/> bytes from the first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Row(ref Vector4 rows, nint offset) =>
        Unsafe.AddByteOffset(ref rows, offset).AsVector128();

    /// <summary>Adds <paramref name="step"/> to the row <paramref name="offset"/> bytes from the first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Move(ref Vector4 rows, nint offset, Vector128<float> step)
    {
        ref var row = ref Unsafe.AddByteOffset(ref rows, offset);
        row = (row.AsVector128() + step).AsVector4();
    }

    /// <summary>Takes <paramref name="step"/> from the row <paramref name="offset"/> bytes from the first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MoveBack(ref Vector4 rows, nint offset, Vector128<float> step)
    {
        ref var row = ref Unsafe.AddByteOffset(ref rows, offset);
        row = (row.AsVector128() - step).AsVector4();
    }

    /// <summary>The rows of one end of links <paramref name="l"/> and <paramref name="l"/> + 1, low half and high half.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Pair(ref Vector4 rows, ref nint offsets, int l) =>
        Vector256.Create(Row(ref rows, Unsafe.Add(ref offsets, l)), Row(ref rows, Unsafe.Add(ref offsets, l + 1)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StorePair(ref Vector4 rows, ref nint offsets, int l, Vector256<float> pair)
    {
        Unsafe.AddByteOffset(ref rows, Unsafe.Add(ref offsets, l)) = pair.GetLower().AsVector4();
        Unsafe.AddByteOffset(ref rows, Unsafe.Add(ref offsets, l + 1)) = pair.GetUpper().AsVector4();
    }

    /// <summary>The shares of links <paramref name="l"/> and <paramref name="l"/> + 1, each in four lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Shares(ref Vector4 shares, int l) =>
        Vector256.LoadUnsafe(ref Unsafe.As<Vector4, float>(ref Unsafe.Add(ref shares, l)));
}
