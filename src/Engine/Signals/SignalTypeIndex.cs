namespace StickyBlob.Engine.Signals;

/// <summary>A small number per payload type, so a fire finds its type's channels by array index instead of hashing the type.</summary>
internal static class SignalTypeIndex
{
    private static int _next = -1;

    public static int Next() => Interlocked.Increment(ref _next);
}

/// <summary>The index of one payload type.</summary>
internal static class SignalTypeIndex<TSignal>
{
    public static readonly int Value = SignalTypeIndex.Next();
}
