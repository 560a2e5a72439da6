namespace StickyBlob.Engine.Logging;

/// <summary>Calls listeners so that one that throws is logged and never stops the others or the frame.</summary>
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
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            Invoke((Action<T>)handler, argument, describe);
        }
    }
}
