namespace StickyBlob.Engine.UI;

/// <summary>
/// A list of handlers called in the order they were added. Handlers may add or remove handlers
/// while it runs; the change applies from the next call. A throwing handler is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _invoking;

    public int Count => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke()
    {
        var n = _handlers.Count;
        // A handler that raises this event again gets its own copy, so the outer call's list stays intact.
        var nested = _invoking;
        var list = nested ? _handlers.ToArray() : _snapshot;
        if (!nested)
        {
            if (_snapshot.Length < n)
            {
                _snapshot = list = new Action[Math.Max(n, _snapshot.Length * 2)];
            }
            _handlers.CopyTo(list);
            _invoking = true;
        }
        try
        {
            for (var i = 0; i < n; i++)
            {
                var h = list[i];
                list[i] = null!;
                try
                {
                    h();
                }
                catch (Exception e)
                {
                    Logging.Log.Exception(e, "UI event handler failed");
                }
            }
        }
        finally
        {
            if (!nested)
            {
                _invoking = false;
            }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> with a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _invoking;

    public int Count => _handlers.Count;

    public void AddListener(Action<T> handler) => _handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        var n = _handlers.Count;
        // A handler that raises this event again gets its own copy, so the outer call's list stays intact.
        var nested = _invoking;
        var list = nested ? _handlers.ToArray() : _snapshot;
        if (!nested)
        {
            if (_snapshot.Length < n)
            {
                _snapshot = list = new Action<T>[Math.Max(n, _snapshot.Length * 2)];
            }
            _handlers.CopyTo(list);
            _invoking = true;
        }
        try
        {
            for (var i = 0; i < n; i++)
            {
                var h = list[i];
                list[i] = null!;
                try
                {
                    h(value);
                }
                catch (Exception e)
                {
                    Logging.Log.Exception(e, "UI event handler failed");
                }
            }
        }
        finally
        {
            if (!nested)
            {
                _invoking = false;
            }
        }
    }
}
