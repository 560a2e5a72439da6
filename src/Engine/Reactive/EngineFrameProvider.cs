/*
 * Runs every registered work item once per Advance call, dropping those whose MoveNext returns
 * false or throws, while items registered during a pass wait in a second list that joins the first
 * afterwards.
 */
using R3;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Reactive;

/// <summary>R3's frame source, advanced by the game loop: the frame count moves first, then the work runs.</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<IFrameRunnerWorkItem> _added = new();
    private long _frame;
    private bool _running;

    public override long GetFrameCount() => _frame;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        // Keeps the list being walked from growing under the loop; the newcomer gets its first
        // call on the next Advance.
        if (_running)
        {
            _added.Add(callback);
        }
        else
        {
            _items.Add(callback);
        }
    }

    public int WorkCount => _items.Count + _added.Count;

    public void Advance()
    {
        _frame++;
        _running = true;
        try
        {
            // Compacts in place and keeps the order: of A, B and C with B finished, C moves to
            // slot 1 and RemoveRange cuts the leftover slot.
            var write = 0;
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                bool keep;
                try
                {
                    keep = item.MoveNext(_frame);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Frame work item failed");
                    keep = false;
                }
                if (keep)
                {
                    _items[write++] = item;
                }
            }
            _items.RemoveRange(write, _items.Count - write);
        }
        finally
        {
            _running = false;
        }
        _items.AddRange(_added);
        _added.Clear();
    }
}
