/*
 * Gives ad code one way to run outside handlers: the overloads without an argument catch
 * exceptions here, while those with one hand the work to SafeCallbacks under the same log wording.
 */
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Ads;

/// <summary>Raises ad events and calls callers' callbacks so that one that throws is logged and the rest still run.</summary>
internal static class AdsCallbacks
{
    public static void Raise(Action? handlers, string what)
    {
        if (handlers is null)
        {
            return;
        }
        // Invoking the combined delegate directly would stop at the first listener that throws.
        // The list is fixed at this point, so a listener removed during the loop is still called
        // this time.
        foreach (var handler in handlers.GetInvocationList())
        {
            Call((Action)handler, what);
        }
    }

    public static void Raise<T>(Action<T>? handlers, T argument, string what) =>
        SafeCallbacks.InvokeEach(handlers, argument, _ => $"Ads: a listener of {what} failed");

    public static void Call(Action? callback, string what)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback();
        }
#pragma warning disable CA1031 // A caller's callback must not break the ad bookkeeping.
        catch (Exception e)
#pragma warning restore CA1031
        {
            // The name passed in serves only to identify the failing listener in the log.
            Log.Exception(e, $"Ads: a listener of {what} failed");
        }
    }

    public static void Call(Action<string>? callback, string argument, string what) =>
        SafeCallbacks.Invoke(callback, argument, _ => $"Ads: a listener of {what} failed");
}
