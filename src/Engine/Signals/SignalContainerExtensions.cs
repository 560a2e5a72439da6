using StickyBlob.Engine.Injection;

namespace StickyBlob.Engine.Signals;

/// <summary>Declaring signals from installers.</summary>
public static class SignalContainerExtensions
{
    /// <summary>Declare a signal on the bus the container reaches, installing one first when there is none.</summary>
    public static SignalDeclaration DeclareSignal<TSignal>(this DiContainer container, object? id = null) =>
        SignalBusInstaller.Install(container).DeclareSignal<TSignal>(id);
}
