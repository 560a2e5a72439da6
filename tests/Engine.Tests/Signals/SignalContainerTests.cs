/*
 * Checks that signals declared through a parent container and its child land on one bus, which the
 * child resolves too and a second install returns unchanged.
 */
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;

namespace StickyBlob.Engine.Tests.Signals;

public class SignalContainerTests
{
    public sealed class SessionArgs
    {
    }

    public sealed class Filler
    {
        public Filler(SignalBus signals)
        {
            signals.Subscribe<SessionArgs>(_ => Filled++);
        }

        public int Filled { get; private set; }
    }

    [Fact]
    public void Declaring_through_a_container_installs_one_bus_that_children_share()
    {
        var project = new DiContainer();
        project.DeclareSignal<SessionArgs>();
        var module = project.CreateSubContainer();
        module.DeclareSignal<bool>("Audio");
        module.Bind<Filler>().AsSingle();

        var bus = project.Resolve<SignalBus>();
        // Resolving comes before the fire because the subscription is made in the constructor. The
        // bus handed in must be the parent's, or Filled stays 0.
        var filler = module.Resolve<Filler>();
        bus.Fire(new SessionArgs());

        Assert.Same(bus, module.Resolve<SignalBus>());
        Assert.Same(bus, SignalBusInstaller.Install(module));
        Assert.True(bus.IsDeclared<bool>("Audio"));
        Assert.Equal(1, filler.Filled);
        Assert.Single(project.ResolveAll<SignalBus>());
    }
}
