using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Input;

/// <summary>The few keys the game listens for; the window backend reports their presses.</summary>
public enum Key
{
    F1,
    Backquote,
}

/// <summary>
/// Key presses from the backend (the window), raised before the frame that handles them; headless runs and tests
/// press keys through <see cref="Press"/>. A listener that throws is logged and the others still hear the key.
/// </summary>
public sealed class KeyInput
{
    private Action<Key>? _pressed;

    private KeyInput()
    {
    }

    /// <summary>The world's key input, created on first use.</summary>
    public static KeyInput Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.Services.Get<KeyInput>();
        if (existing is not null)
        {
            return existing;
        }
        var keys = new KeyInput();
        world.Services.Set(keys);
        return keys;
    }

    /// <summary>Listens for key presses; dispose the result to stop.</summary>
    public IDisposable SubscribePressed(Action<Key> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _pressed += listener;
        return new Subscription(this, listener);
    }

    public void Press(Key key) => SafeCallbacks.InvokeEach(_pressed, key, static k => $"A listener of key {k} failed");

    private sealed class Subscription(KeyInput owner, Action<Key> listener) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                owner._pressed -= listener;
            }
        }
    }
}
