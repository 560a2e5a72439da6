using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace StickyBlob.Engine.Core;

/// <summary>
/// Change stamps for views that keep what they built from the object tree (the UI layout). Every change inside
/// a tree (activation, enabling, adding and removing components, parenting, destroy, local scales, and the UI components'
/// properties) takes a new value of one counter and writes it into <see cref="GameObject.ChangeStamp"/> of the
/// changed object and of every object above it; so an object whose stamp is not above the counter's value at
/// some moment has had nothing in it or below it change since then; <see cref="GameObject.SelfStamp"/> takes the
/// value only on the changed object itself. <see cref="Structure"/> moves as well for
/// the changes that can alter which objects a walk of the tree meets, and <see cref="Unplaced"/> for changes that
/// belong to no object (the UI screen, the text measurer). The counters are each world's own
/// (<see cref="World.Stamps"/>); a world runs on one thread.
/// </summary>
internal static class HierarchyVersion
{
    /// <summary>Something in <paramref name="gameObject"/> changed that does not alter the tree's shape.</summary>
    public static void Changed(GameObject gameObject)
    {
        var stamp = ++gameObject.World.Stamps.Current;
        gameObject.SelfStamp = stamp;
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
        {
            t.GameObject.ChangeStamp = stamp;
        }
    }

    /// <summary>The object's activation, components, parent or life changed.</summary>
    public static void StructureChanged(GameObject gameObject)
    {
        gameObject.World.Stamps.Structure++;
        Changed(gameObject);
    }

    /// <summary>Something that belongs to no object changed; without counters (a screen outside any world) nothing is kept.</summary>
    public static void UnplacedChanged(HierarchyStamps? stamps)
    {
        if (stamps is null)
        {
            return;
        }
        stamps.Structure++;
        stamps.Unplaced++;
        stamps.Current++;
    }

    /// <summary>
    /// Stores a property of <paramref name="owner"/> and stamps its object when the value differs bit for bit (so 0
    /// and -0, or two NaNs, count as different). A component not yet on an object needs no stamp: adding it stamps.
    /// </summary>
    public static void Set<T>(ref T field, T value, Component owner) where T : unmanaged
    {
        if (!SameBits(field, value))
        {
            field = value;
            if (owner.GameObject is { } go)
            {
                Changed(go);
            }
        }
    }

    /// <summary>Like <see cref="Set{T}"/> for a value that decides which objects a walk of the tree meets or in what order.</summary>
    public static void SetStructural<T>(ref T field, T value, Component owner) where T : unmanaged
    {
        if (!SameBits(field, value))
        {
            field = value;
            if (owner.GameObject is { } go)
            {
                StructureChanged(go);
            }
        }
    }

    /// <summary>Stores a reference; stamps unless it is the same object (or a string with the same characters).</summary>
    public static void SetRef<T>(ref T field, T value, Component owner) where T : class?
    {
        var same = Same(field, value);
        field = value;
        if (!same && owner.GameObject is { } go)
        {
            Changed(go);
        }
    }

    /// <summary>Like <see cref="Set{T}"/> for a value that belongs to no object.</summary>
    public static void SetUnplaced<T>(ref T field, T value, HierarchyStamps? stamps) where T : unmanaged
    {
        if (!SameBits(field, value))
        {
            field = value;
            UnplacedChanged(stamps);
        }
    }

    public static void SetUnplacedRef<T>(ref T field, T value, HierarchyStamps? stamps) where T : class?
    {
        var same = Same(field, value);
        field = value;
        if (!same)
        {
            UnplacedChanged(stamps);
        }
    }

    /// <summary>True when two values have the same bits; for structs without padding (vectors, colours, numbers, enums).</summary>
    public static bool SameBits<T>(T a, T b) where T : unmanaged
    {
        // The size is a constant for each T, so only one branch is compiled.
        if (Unsafe.SizeOf<T>() == 1)
        {
            return Unsafe.As<T, byte>(ref a) == Unsafe.As<T, byte>(ref b);
        }
        if (Unsafe.SizeOf<T>() == 4)
        {
            return Unsafe.As<T, uint>(ref a) == Unsafe.As<T, uint>(ref b);
        }
        if (Unsafe.SizeOf<T>() == 8)
        {
            return Unsafe.As<T, ulong>(ref a) == Unsafe.As<T, ulong>(ref b);
        }
        if (Unsafe.SizeOf<T>() == 12)
        {
            // A Vector3: the first eight bytes, then the last four.
            return Unsafe.As<T, ulong>(ref a) == Unsafe.As<T, ulong>(ref b)
                && Unsafe.As<byte, uint>(ref Unsafe.Add(ref Unsafe.As<T, byte>(ref a), 8)) == Unsafe.As<byte, uint>(ref Unsafe.Add(ref Unsafe.As<T, byte>(ref b), 8));
        }
        if (Unsafe.SizeOf<T>() == 16)
        {
            // A quaternion or a Vector4: two halves of eight bytes.
            return Unsafe.As<T, ulong>(ref a) == Unsafe.As<T, ulong>(ref b)
                && Unsafe.As<byte, ulong>(ref Unsafe.Add(ref Unsafe.As<T, byte>(ref a), 8)) == Unsafe.As<byte, ulong>(ref Unsafe.Add(ref Unsafe.As<T, byte>(ref b), 8));
        }
        return MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
    }

    private static bool Same<T>(T a, T b) where T : class? =>
        ReferenceEquals(a, b) || (a is string x && b is string y && string.Equals(x, y, StringComparison.Ordinal));
}

/// <summary>A world's change counters for <see cref="HierarchyVersion"/>.</summary>
internal sealed class HierarchyStamps
{
    /// <summary>The last stamp handed out.</summary>
    public long Current { get; set; }

    public long Structure { get; set; }

    public long Unplaced { get; set; }
}
