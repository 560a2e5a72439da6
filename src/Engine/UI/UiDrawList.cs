namespace StickyBlob.Engine.UI;

/// <summary>The frame's draw commands, back to front; the buffer is reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[64];

    public int Count { get; private set; }

    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            return ref _items[index];
        }
    }

    public ReadOnlySpan<UiDrawCommand> AsSpan() => _items.AsSpan(0, Count);

    internal void Clear()
    {
        // Drop references so destroyed graphics and strings can be collected.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    /// <summary>
    /// Starts an empty list in <paramref name="spare"/>'s buffer and hands the current commands over in it instead
    /// (<paramref name="spareCount"/> of them), so the last frame's output stays readable without a copy. The new
    /// buffer may still hold old entries past the count; <see cref="ClearStale"/> drops them once the list is complete.
    /// </summary>
    internal void Swap(ref UiDrawCommand[] spare, ref int spareCount, out int stale)
    {
        stale = spareCount;
        (_items, spare) = (spare, _items);
        spareCount = Count;
        Count = 0;
    }

    /// <summary>Drops the entries a <see cref="Swap"/> left past the count (up to <paramref name="stale"/>), so their graphics and strings can be collected.</summary>
    internal void ClearStale(int stale)
    {
        if (stale > Count)
        {
            Array.Clear(_items, Count, Math.Min(stale, _items.Length) - Count);
        }
    }

    internal void AddRange(ReadOnlySpan<UiDrawCommand> commands)
    {
        if (Count + commands.Length > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(_items.Length * 2, Count + commands.Length));
        }
        commands.CopyTo(_items.AsSpan(Count));
        Count += commands.Length;
    }

    internal void Add(in UiDrawCommand command)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[Count++] = command;
    }
}
