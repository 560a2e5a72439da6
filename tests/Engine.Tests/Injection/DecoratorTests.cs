/*
 * Checks how Decorate wraps a bound service in another class with the same interface. Each
 * wrapper's Show nests the text of the service inside it, so a result like
 * "proxy(counting(simulator))" spells out the chain from the outside in. AdsProxy receives the
 * inner service through its constructor, Counting through an injected field, and Greedy asks for
 * it twice to provoke an error.
 */
using StickyBlob.Engine.Injection;

namespace StickyBlob.Engine.Tests.Injection;

public class DecoratorTests
{
    public interface IAds
    {
        string Show();
    }

    public sealed class Simulator : IAds
    {
        public string Show() => "simulator";
    }

    public sealed class Mediation : IAds
    {
        public string Show() => "mediation";
    }

    public sealed class Clock
    {
    }

    public sealed class AdsProxy : IAds
    {
        public AdsProxy(IAds ads)
        {
            Ads = ads;
        }

        public IAds Ads { get; }

        [Inject] public Clock Clock { get; private set; } = null!;

        public string Show() => $"proxy({Ads.Show()})";
    }

    public sealed class Counting : IAds
    {
        [Inject] private readonly IAds _inner = null!;

        public string Show() => $"counting({_inner.Show()})";
    }

    public sealed class Greedy : IAds
    {
        /// <summary>
        /// Only one request can be met by the wrapped service; the other asks for the service still
        /// being built, which closes a cycle.
        /// </summary>
        public Greedy(IAds inner, [Inject] IAds again)
        {
            _ = inner;
            _ = again;
        }

        public string Show() => "greedy";
    }

    /// <summary>
    /// AdsProxy has an injected Clock, so a container that decorates with it needs this binding.
    /// </summary>
    private static DiContainer WithClock()
    {
        var container = new DiContainer();
        container.Bind<Clock>().AsSingle();
        return container;
    }

    [Fact]
    public void A_decorator_wraps_the_bound_service_and_receives_its_own_injections()
    {
        var container = WithClock();
        container.Bind<IAds>().To<Simulator>().AsSingle();
        container.Decorate<IAds>().With<AdsProxy>();

        var ads = container.Resolve<IAds>();

        var proxy = Assert.IsType<AdsProxy>(ads);
        Assert.IsType<Simulator>(proxy.Ads);
        Assert.Same(container.Resolve<Clock>(), proxy.Clock);
        // The single scope covers the wrapped result, so the proxy is built once as well.
        Assert.Same(ads, container.Resolve<IAds>());
    }

    [Fact]
    public void Decoration_survives_a_rebinding_and_wraps_the_new_service()
    {
        var container = WithClock();
        container.Bind<IAds>().To<Simulator>().AsSingle();
        container.Decorate<IAds>().With<AdsProxy>();
        // Resolved before the rebinding, so that a cached single exists which the rebinding has to
        // replace. The old proxy keeps its simulator.
        var before = container.Resolve<IAds>();

        container.Rebind<IAds>().To<Mediation>().AsSingle();
        var after = container.Resolve<IAds>();

        Assert.Equal("proxy(simulator)", before.Show());
        Assert.Equal("proxy(mediation)", after.Show());
        Assert.Same(after, container.Resolve<IAds>());
    }

    [Fact]
    public void Decorators_stack_in_declaration_order_and_apply_to_lists()
    {
        var container = WithClock();
        container.Bind<IAds>().To<Simulator>().AsSingle();
        // The decorator declared first sits innermost: Counting wraps the simulator, then AdsProxy
        // wraps Counting.
        container.Decorate<IAds>().With<Counting>();
        container.Decorate<IAds>().With<AdsProxy>();

        Assert.Equal("proxy(counting(simulator))", container.Resolve<IAds>().Show());
        Assert.Equal(["proxy(counting(simulator))"], container.ResolveAll<IAds>().Select(a => a.Show()));
    }

    [Fact]
    public void A_transient_service_gets_a_fresh_decorator_each_time()
    {
        var container = WithClock();
        container.Bind<IAds>().To<Simulator>().AsTransient();
        container.Decorate<IAds>().With<AdsProxy>();

        var first = (AdsProxy)container.Resolve<IAds>();
        var second = (AdsProxy)container.Resolve<IAds>();

        // Both layers must be new: a fresh proxy around a shared simulator would pass the first
        // check and fail the second.
        Assert.NotSame(first, second);
        Assert.NotSame(first.Ads, second.Ads);
    }

    [Fact]
    public void A_decorator_asking_for_the_service_twice_is_reported_as_a_cycle()
    {
        var container = new DiContainer();
        container.Bind<IAds>().To<Simulator>().AsSingle();
        container.Decorate<IAds>().With<Greedy>();

        var error = Assert.Throws<InjectionException>(() => container.Resolve<IAds>());

        Assert.StartsWith("Circular dependency: ", error.Message, StringComparison.Ordinal);
    }
}
