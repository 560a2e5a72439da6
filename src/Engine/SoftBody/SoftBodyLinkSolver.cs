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
        var solve = order.Links;
        var rest = order.RestLengths;
        var groups = order.Groups;
        var groupCount = order.GroupCount;
        for (var g = 0; g < groupCount; g++)
        {
            var group = groups[g];
            var l = Avx2.IsSupported ? RelaxEights(work, solve, rest, group.Start, group.Held, movesA: true) : group.Start;
            l = Sse3.IsSupported ? RelaxFours(work, solve, rest, l, group.Held, movesA: true) : l;
            for (; l < group.Held; l++)
            {
                RelaxBoth(work, solve[l]);
            }
            l = Avx2.IsSupported ? RelaxEights(work, solve, rest, group.Held, group.End, movesA: false) : group.Held;
            l = Sse3.IsSupported ? RelaxFours(work, solve, rest, l, group.End, movesA: false) : l;
            for (; l < group.End; l++)
            {
                RelaxHeld(work, solve[l]);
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
    /// Links [from, to) of one group four at a time (they touch no common particle they move, so together is the
    /// same as one by one), with the arithmetic of <see cref="RelaxBoth"/> and <see cref="RelaxHeld"/> to the bit:
    /// the four lengths come from one square root and one division. Returns the first link left for one at a time.
    /// </summary>
    public static int RelaxFours(Vector4[] work, SolveLink[] solve, float[] rest, int from, int to, bool movesA)
    {
        var tiny = Vector128.Create(1e-9f);
        ref var rows = ref MemoryMarshal.GetArrayDataReference(work);
        ref var links = ref MemoryMarshal.GetArrayDataReference(solve);
        var l = from;
        for (; l + 4 <= to; l += 4)
        {
            ref readonly var s0 = ref Unsafe.Add(ref links, l);
            ref readonly var s1 = ref Unsafe.Add(ref links, l + 1);
            ref readonly var s2 = ref Unsafe.Add(ref links, l + 2);
            ref readonly var s3 = ref Unsafe.Add(ref links, l + 3);
            var d0 = Unsafe.Add(ref rows, s0.B).AsVector128() - Unsafe.Add(ref rows, s0.A).AsVector128();
            var d1 = Unsafe.Add(ref rows, s1.B).AsVector128() - Unsafe.Add(ref rows, s1.A).AsVector128();
            var d2 = Unsafe.Add(ref rows, s2.B).AsVector128() - Unsafe.Add(ref rows, s2.A).AsVector128();
            var d3 = Unsafe.Add(ref rows, s3.B).AsVector128() - Unsafe.Add(ref rows, s3.A).AsVector128();
            // (x² + y²) + (z² + w²) for each link, the order Vector4.Length sums in.
            var squares = Sse3.HorizontalAdd(Sse3.HorizontalAdd(d0 * d0, d1 * d1), Sse3.HorizontalAdd(d2 * d2, d3 * d3));
            var length = Sse.Sqrt(squares);
            if (Vector128.LessThan(length, tiny) != Vector128<float>.Zero)
            {
                // A link of two coinciding particles is skipped: the four go one at a time.
                for (var i = l; i < l + 4; i++)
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
                continue;
            }
            var factor = (length - Vector128.LoadUnsafe(ref rest[l])) / length;
            var st0 = d0 * Vector128.Shuffle(factor, Vector128.Create(0));
            var st1 = d1 * Vector128.Shuffle(factor, Vector128.Create(1));
            var st2 = d2 * Vector128.Shuffle(factor, Vector128.Create(2));
            var st3 = d3 * Vector128.Shuffle(factor, Vector128.Create(3));
            if (movesA)
            {
                Unsafe.Add(ref rows, s0.A) = (Unsafe.Add(ref rows, s0.A).AsVector128() + st0 * Vector128.Create(s0.ShareA)).AsVector4();
                Unsafe.Add(ref rows, s1.A) = (Unsafe.Add(ref rows, s1.A).AsVector128() + st1 * Vector128.Create(s1.ShareA)).AsVector4();
                Unsafe.Add(ref rows, s2.A) = (Unsafe.Add(ref rows, s2.A).AsVector128() + st2 * Vector128.Create(s2.ShareA)).AsVector4();
                Unsafe.Add(ref rows, s3.A) = (Unsafe.Add(ref rows, s3.A).AsVector128() + st3 * Vector128.Create(s3.ShareA)).AsVector4();
            }
            Unsafe.Add(ref rows, s0.B) = (Unsafe.Add(ref rows, s0.B).AsVector128() - st0 * Vector128.Create(s0.ShareB)).AsVector4();
            Unsafe.Add(ref rows, s1.B) = (Unsafe.Add(ref rows, s1.B).AsVector128() - st1 * Vector128.Create(s1.ShareB)).AsVector4();
            Unsafe.Add(ref rows, s2.B) = (Unsafe.Add(ref rows, s2.B).AsVector128() - st2 * Vector128.Create(s2.ShareB)).AsVector4();
            Unsafe.Add(ref rows, s3.B) = (Unsafe.Add(ref rows, s3.B).AsVector128() - st3 * Vector128.Create(s3.ShareB)).AsVector4();
        }
        return l;
    }

    /// <summary>
    /// Like <see cref="RelaxFours"/>, eight links at a time in pairs of 256-bit registers: the lengths of links
    /// 0, 2, 4, 6 come out in the low half and those of 1, 3, 5, 7 in the high half, each pair's factors spread
    /// with one in-lane shuffle.
    /// </summary>
    public static int RelaxEights(Vector4[] work, SolveLink[] solve, float[] rest, int from, int to, bool movesA)
    {
        var tiny = Vector256.Create(1e-9f);
        // Rest lengths in the order the lengths come out.
        var order = Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7);
        ref var rows = ref MemoryMarshal.GetArrayDataReference(work);
        ref var links = ref MemoryMarshal.GetArrayDataReference(solve);
        var l = from;
        for (; l + 8 <= to; l += 8)
        {
            ref readonly var s0 = ref Unsafe.Add(ref links, l);
            ref readonly var s1 = ref Unsafe.Add(ref links, l + 1);
            ref readonly var s2 = ref Unsafe.Add(ref links, l + 2);
            ref readonly var s3 = ref Unsafe.Add(ref links, l + 3);
            ref readonly var s4 = ref Unsafe.Add(ref links, l + 4);
            ref readonly var s5 = ref Unsafe.Add(ref links, l + 5);
            ref readonly var s6 = ref Unsafe.Add(ref links, l + 6);
            ref readonly var s7 = ref Unsafe.Add(ref links, l + 7);
            var a01 = Vector256.Create(Unsafe.Add(ref rows, s0.A).AsVector128(), Unsafe.Add(ref rows, s1.A).AsVector128());
            var a23 = Vector256.Create(Unsafe.Add(ref rows, s2.A).AsVector128(), Unsafe.Add(ref rows, s3.A).AsVector128());
            var a45 = Vector256.Create(Unsafe.Add(ref rows, s4.A).AsVector128(), Unsafe.Add(ref rows, s5.A).AsVector128());
            var a67 = Vector256.Create(Unsafe.Add(ref rows, s6.A).AsVector128(), Unsafe.Add(ref rows, s7.A).AsVector128());
            var b01 = Vector256.Create(Unsafe.Add(ref rows, s0.B).AsVector128(), Unsafe.Add(ref rows, s1.B).AsVector128());
            var b23 = Vector256.Create(Unsafe.Add(ref rows, s2.B).AsVector128(), Unsafe.Add(ref rows, s3.B).AsVector128());
            var b45 = Vector256.Create(Unsafe.Add(ref rows, s4.B).AsVector128(), Unsafe.Add(ref rows, s5.B).AsVector128());
            var b67 = Vector256.Create(Unsafe.Add(ref rows, s6.B).AsVector128(), Unsafe.Add(ref rows, s7.B).AsVector128());
            var d01 = b01 - a01;
            var d23 = b23 - a23;
            var d45 = b45 - a45;
            var d67 = b67 - a67;
            // (x² + y²) + (z² + w²) for each link, the order Vector4.Length sums in.
            var squares = Avx.HorizontalAdd(Avx.HorizontalAdd(d01 * d01, d23 * d23), Avx.HorizontalAdd(d45 * d45, d67 * d67));
            var length = Avx.Sqrt(squares);
            if (Vector256.LessThan(length, tiny) != Vector256<float>.Zero)
            {
                // A link of two coinciding particles is skipped: these go four at a time or one at a time.
                RelaxFours(work, solve, rest, l, l + 4, movesA);
                RelaxFours(work, solve, rest, l + 4, l + 8, movesA);
                continue;
            }
            var factor = (length - Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref rest[l]), order)) / length;
            var st01 = d01 * Avx.Permute(factor, 0b00_00_00_00);
            var st23 = d23 * Avx.Permute(factor, 0b01_01_01_01);
            var st45 = d45 * Avx.Permute(factor, 0b10_10_10_10);
            var st67 = d67 * Avx.Permute(factor, 0b11_11_11_11);
            if (movesA)
            {
                a01 += st01 * Vector256.Create(Vector128.Create(s0.ShareA), Vector128.Create(s1.ShareA));
                a23 += st23 * Vector256.Create(Vector128.Create(s2.ShareA), Vector128.Create(s3.ShareA));
                a45 += st45 * Vector256.Create(Vector128.Create(s4.ShareA), Vector128.Create(s5.ShareA));
                a67 += st67 * Vector256.Create(Vector128.Create(s6.ShareA), Vector128.Create(s7.ShareA));
                Unsafe.Add(ref rows, s0.A) = a01.GetLower().AsVector4();
                Unsafe.Add(ref rows, s1.A) = a01.GetUpper().AsVector4();
                Unsafe.Add(ref rows, s2.A) = a23.GetLower().AsVector4();
                Unsafe.Add(ref rows, s3.A) = a23.GetUpper().AsVector4();
                Unsafe.Add(ref rows, s4.A) = a45.GetLower().AsVector4();
                Unsafe.Add(ref rows, s5.A) = a45.GetUpper().AsVector4();
                Unsafe.Add(ref rows, s6.A) = a67.GetLower().AsVector4();
                Unsafe.Add(ref rows, s7.A) = a67.GetUpper().AsVector4();
            }
            b01 -= st01 * Vector256.Create(Vector128.Create(s0.ShareB), Vector128.Create(s1.ShareB));
            b23 -= st23 * Vector256.Create(Vector128.Create(s2.ShareB), Vector128.Create(s3.ShareB));
            b45 -= st45 * Vector256.Create(Vector128.Create(s4.ShareB), Vector128.Create(s5.ShareB));
            b67 -= st67 * Vector256.Create(Vector128.Create(s6.ShareB), Vector128.Create(s7.ShareB));
            Unsafe.Add(ref rows, s0.B) = b01.GetLower().AsVector4();
            Unsafe.Add(ref rows, s1.B) = b01.GetUpper().AsVector4();
            Unsafe.Add(ref rows, s2.B) = b23.GetLower().AsVector4();
            Unsafe.Add(ref rows, s3.B) = b23.GetUpper().AsVector4();
            Unsafe.Add(ref rows, s4.B) = b45.GetLower().AsVector4();
            Unsafe.Add(ref rows, s5.B) = b45.GetUpper().AsVector4();
            Unsafe.Add(ref rows, s6.B) = b67.GetLower().AsVector4();
            Unsafe.Add(ref rows, s7.B) = b67.GetUpper().AsVector4();
        }
        return l;
    }
}
