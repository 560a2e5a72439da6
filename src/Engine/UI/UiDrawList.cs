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
