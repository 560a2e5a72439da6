namespace StickyBlob.Engine.Logging;

/// <summary>
/// The one way to raise an event to several listeners: each listener is called on its own, in subscription order,
/// and one that throws is logged and never stops the others or the frame. Walking the listeners allocates nothing.
/// </summary>
public static class SafeCallbacks
{
    /// <summary>Calls <paramref name="handler"/> with <paramref name="argument"/>, logging what it throws with the line <paramref name="describe"/> gives (built only then).</summary>
    public static void Invoke<T>(Action<T>? handler, T argument, Func<T, string> describe)
    {
        if (handler is null)
        {
            return;
        }
        try
        {
            handler(argument);
        }
#pragma warning disable CA1031 // A throwing listener must not stop the others or the frame.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, describe(argument));
        }
    }

    /// <summary>Calls every listener of a multicast <paramref name="handlers"/> on its own, in subscription order.</summary>
    public static void InvokeEach<T>(Action<T>? handlers, T argument, Func<T, string> describe)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            Invoke(handler, argument, describe);
        }
    }

    /// <summary>Calls every listener of <paramref name="handlers"/> on its own; a throw is logged as "<paramref name="what"/> failed".</summary>
    public static void InvokeEach(Action? handlers, string what)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler();
            }
#pragma warning disable CA1031 // A throwing listener must not stop the others or the frame.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Exception(e, what + " failed");
            }
        }
    }

    /// <summary>Calls every listener of <paramref name="handlers"/> on its own; a throw is logged as "<paramref name="what"/> failed".</summary>
    public static void InvokeEach<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second, string what)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(first, second);
            }
#pragma warning disable CA1031 // A throwing listener must not stop the others or the frame.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Exception(e, what + " failed");
            }
        }
    }

    /// <summary>
    /// Calls every listener of <paramref name="listeners"/> on its own through <paramref name="call"/> (for listener
    /// types of any shape); a throw is logged with the line <paramref name="describe"/> gives.
    /// </summary>
    public static void InvokeEach<TListener, TArgument>(TListener? listeners, Action<TListener, TArgument> call, TArgument argument, Func<string> describe)
        where TListener : Delegate
    {
        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                call(listener, argument);
            }
#pragma warning disable CA1031 // A throwing listener must not stop the others or the frame.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Exception(e, describe());
            }
        }
    }
}
