using StickyBlob.Engine.Injection;

namespace StickyBlob.Engine.Signals;

/// <summary>Puts one <see cref="SignalBus"/> into a container tree; child containers share their parent's.</summary>
public static class SignalBusInstaller
{
    /// <summary>The bus the container already reaches, or a new one bound in it.</summary>
    public static SignalBus Install(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (container.TryResolve<SignalBus>(out var existing))
        {
            return existing;
        }
        var bus = new SignalBus();
        container.BindInstance(bus);
        return bus;
    }
}
