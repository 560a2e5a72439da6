namespace StickyBlob.Engine.Core;

/// <summary>A subscription to a plain event as a disposable: disposing it removes the handler, once.</summary>
public static class EventSubscription
{
    /// <summary>Adds <paramref name="handler"/> with <paramref name="add"/> now; the result removes it with <paramref name="remove"/>.</summary>
    public static IDisposable Of<TDelegate>(TDelegate handler, Action<TDelegate> add, Action<TDelegate> remove)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(add);
        ArgumentNullException.ThrowIfNull(remove);
        add(handler);
        return new Handle<TDelegate>(handler, remove);
    }

    private sealed class Handle<TDelegate>(TDelegate handler, Action<TDelegate> remove) : IDisposable
        where TDelegate : Delegate
    {
        private Action<TDelegate>? _remove = remove;

        public void Dispose()
        {
            var remove = _remove;
            _remove = null;
            remove?.Invoke(handler);
        }
    }
}
