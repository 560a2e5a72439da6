namespace Korvel.GameCore.States;

/// <summary>
/// Callbacks by state type. A call reaches the callbacks of every type the state is or derives from, types in the
/// order each was first subscribed, callbacks in subscription order. Types stay known once added.
/// </summary>
public sealed class BaseGameStateEvent
{
    private readonly List<(Type Type, List<Action<BaseGameState>> Callbacks)> _byType = new();

    /// <summary>For every state; the result unsubscribes.</summary>
    public IDisposable Subscribe(Action<BaseGameState> callback) => Subscribe(typeof(BaseGameState), callback);

    public IDisposable Subscribe<T>(Action<BaseGameState> callback) where T : BaseGameState => Subscribe(typeof(T), callback);

    /// <summary>Adds the callback for states of <paramref name="type"/>; disposing the result removes it again.</summary>
    public IDisposable Subscribe(Type type, Action<BaseGameState> callback)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(callback);
        var list = Find(type);
        if (list is null)
        {
            list = new List<Action<BaseGameState>>();
            _byType.Add((type, list));
        }
        list.Add(callback);
        return new Unsubscriber(this, type, callback);
    }

    public bool Unsubscribe(Action<BaseGameState> callback) => Unsubscribe(typeof(BaseGameState), callback);

    public bool Unsubscribe<T>(Action<BaseGameState> callback) where T : BaseGameState => Unsubscribe(typeof(T), callback);

    /// <summary>Removes the first equal callback of the type; false when there was none.</summary>
    public bool Unsubscribe(Type type, Action<BaseGameState> callback) => Find(type)?.Remove(callback) ?? false;

    /// <summary>
    /// Calls the callbacks that match the state's type. Each type's list is copied when its turn comes, so changes
    /// made by a callback take effect from the next call; a type first subscribed during the call is not called in it.
    /// An exception from a callback stops the call and reaches the caller.
    /// </summary>
    public void CallEvent(BaseGameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var stateType = state.GetType();
        var count = _byType.Count;
        for (var i = 0; i < count; i++)
        {
            var (type, callbacks) = _byType[i];
            if (!type.IsAssignableFrom(stateType) || callbacks.Count == 0)
            {
                continue;
            }
            foreach (var callback in callbacks.ToArray())
            {
                callback(state);
            }
        }
    }

    private List<Action<BaseGameState>>? Find(Type type)
    {
        foreach (var (known, callbacks) in _byType)
        {
            if (known == type)
            {
                return callbacks;
            }
        }
        return null;
    }

    private sealed class Unsubscriber(BaseGameStateEvent owner, Type type, Action<BaseGameState> callback) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                owner.Unsubscribe(type, callback);
            }
        }
    }
}
