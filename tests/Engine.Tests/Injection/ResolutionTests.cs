/*
 * Checks how a single request is answered: matching by type and id, scopes, binding sources,
 * constructor choice, removal of bindings, and the errors for missing, ambiguous and circular
 * ones. The nested types are small shapes, each built to force one of these decisions. Tests set
 * up a fresh DiContainer, resolve from it, and compare either object identity or the exact error
 * text. Identity is what tells a shared instance from a new one, so many asserts use Same rather
 * than Equal.
 */
using StickyBlob.Engine.Injection;

namespace StickyBlob.Engine.Tests.Injection;

public class ResolutionTests
{
    public interface IGreeter
    {
        string Greet();
    }

    public interface INamed
    {
        string Name { get; }
    }

    /// <summary>
    /// Implements both interfaces so that tests can ask for one object through two contracts.
    /// </summary>
    public sealed class Greeter : IGreeter, INamed
    {
        public string Name => "greeter";

        public string Greet() => "hello";
    }

    public sealed class Loud : IGreeter
    {
        public string Greet() => "HELLO";
    }

    public sealed class NeedsGreeter
    {
        public NeedsGreeter(IGreeter greeter)
        {
            Greeter = greeter;
        }

        public IGreeter Greeter { get; }
    }

    public sealed class Chooser
    {
        public Chooser()
        {
        }

        public Chooser(IGreeter greeter, INamed named)
        {
            Greeter = greeter;
            Named = named;
        }

        [Inject]
        public Chooser(INamed named)
        {
            Named = named;
        }

        public IGreeter? Greeter { get; }

        public INamed? Named { get; }
    }

    public sealed class Widest
    {
        public Widest()
        {
        }

        public Widest(IGreeter greeter)
        {
            Greeter = greeter;
        }

        public IGreeter? Greeter { get; }
    }

    public sealed class CycleA
    {
        /// <summary>
        /// The discard only uses up the parameter; what matters is that each of the two classes
        /// needs the other before it can be constructed.
        /// </summary>
        public CycleA(CycleB b) => _ = b;
    }

    public sealed class CycleB
    {
        public CycleB(CycleA a) => _ = a;
    }

    public sealed class FieldCycleA
    {
        /// <summary>
        /// Needing the partner in a field instead of the constructor means this object can exist
        /// before the partner is built.
        /// </summary>
        [Inject] public FieldCycleB B = null!;
    }

    public sealed class FieldCycleB
    {
        [Inject] public FieldCycleA A = null!;
    }

    [Fact]
    public void Ids_tell_bindings_of_one_type_apart_and_a_request_without_id_never_takes_an_id_binding()
    {
        var container = new DiContainer();
        container.Bind<IGreeter>().To<Greeter>().AsSingle();
        container.Bind<IGreeter>().WithId("loud").To<Loud>().AsSingle();
        container.BindInstance(false).WithId("AutoStartWaiters");

        Assert.Equal("hello", container.Resolve<IGreeter>().Greet());
        Assert.Equal("HELLO", container.ResolveId<IGreeter>("loud").Greet());
        Assert.False(container.ResolveId<bool>("AutoStartWaiters"));
        // A bool is bound, but only under an id, so a query without one finds nothing.
        Assert.False(container.HasBinding<bool>());
        // An unknown id makes the Try form return false, where ResolveId would throw.
        Assert.False(container.TryResolveId<IGreeter>("quiet", out _));
    }

    [Theory]
    [InlineData(null, "Binding 'StickyBlob.Engine.Tests.Injection.ResolutionTests.IGreeter' not found")]
    [InlineData("loud", "Binding 'StickyBlob.Engine.Tests.Injection.ResolutionTests.IGreeter (id: loud)' not found")]
    public void A_missing_binding_fails_with_the_not_found_text(string? id, string expected)
    {
        var container = new DiContainer();

        var error = Assert.Throws<InjectionException>(() => id is null ? container.Resolve<IGreeter>() : container.ResolveId<IGreeter>(id));

        Assert.Equal(expected, error.Message);
    }

    [Fact]
    public void A_missing_dependency_deep_in_a_construction_reports_the_missing_binding_itself()
    {
        var container = new DiContainer();
        container.Bind<NeedsGreeter>().AsSingle();

        // The error names IGreeter, the binding that is absent, and not NeedsGreeter, whose
        // construction was under way; no outer message is wrapped around it.
        var error = Assert.Throws<InjectionException>(() => container.Resolve<NeedsGreeter>());

        Assert.Equal("Binding 'StickyBlob.Engine.Tests.Injection.ResolutionTests.IGreeter' not found", error.Message);
        Assert.False(container.TryResolve<IGreeter>(out _));
    }

    [Fact]
    public void Two_bindings_without_id_are_ambiguous_for_a_single_resolve()
    {
        var container = new DiContainer();
        container.Bind<IGreeter>().To<Greeter>().AsSingle();
        container.Bind<IGreeter>().To<Loud>().AsSingle();

        // Neither the first nor the last binding wins: with two candidates a single request
        // throws.
        var error = Assert.Throws<InjectionException>(() => container.Resolve<IGreeter>());

        Assert.Contains("ambiguous", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Scopes_single_cached_and_transient()
    {
        var container = new DiContainer();
        container.Bind<IGreeter>().To<Greeter>().AsSingle();
        container.Bind<INamed>().To<Greeter>().AsSingle();
        container.Bind<Loud>().AsTransient();
        container.Bind<NeedsGreeter>().AsCached();

        // Singles built with new share one instance per concrete type.
        Assert.Same(container.Resolve<IGreeter>(), container.Resolve<INamed>());
        Assert.NotSame(container.Resolve<Loud>(), container.Resolve<Loud>());
        Assert.Same(container.Resolve<NeedsGreeter>(), container.Resolve<NeedsGreeter>());
    }

    [Fact]
    public void Binding_to_interfaces_shares_one_instance_across_them()
    {
        var container = new DiContainer();
        container.BindInterfacesAndSelfTo<Greeter>().AsSingle();
        var other = new DiContainer();
        other.BindInterfacesTo<Greeter>().AsSingle();

        Assert.Same(container.Resolve<Greeter>(), container.Resolve<IGreeter>());
        Assert.Same(container.Resolve<INamed>(), container.Resolve<IGreeter>());
        Assert.Same(other.Resolve<INamed>(), other.Resolve<IGreeter>());
        // BindInterfacesTo leaves the concrete type out, unlike BindInterfacesAndSelfTo above, so
        // Greeter cannot be requested directly here.
        Assert.False(other.HasBinding<Greeter>());
    }

    [Fact]
    public void Instances_methods_and_aliases_as_sources()
    {
        var container = new DiContainer();
        var greeter = new Greeter();
        container.Bind<INamed>().FromInstance(greeter);
        InjectContext? seen = null;
        // The delegate resolves another contract through the context's container. The bound
        // greeter implements both interfaces, so the cast succeeds and the new Loud fallback is
        // not used; if it were, the Same assert on the greeter would fail.
        container.Bind<IGreeter>().FromMethod(ctx =>
        {
            seen = ctx;
            return ctx.Container.Resolve<INamed>() as IGreeter ?? new Loud();
        }).AsCached();
        container.Bind<Loud>().AsSingle();
        // FromResolve passes the request on to the existing Loud binding instead of constructing,
        // so the alias returns that binding's single.
        container.Bind<object>().WithId("alias").To<Loud>().FromResolve();

        Assert.Same(greeter, container.Resolve<IGreeter>());
        Assert.Same(container, seen!.Container);
        // The context carries the contract that was requested, not the type of the object
        // returned.
        Assert.Equal(typeof(IGreeter), seen.ContractType);
        Assert.Same(container.Resolve<Loud>(), container.ResolveId<object>("alias"));
    }

    [Fact]
    public void Unbind_and_rebind_replace_only_the_named_binding()
    {
        var container = new DiContainer();
        container.Bind<IGreeter>().To<Greeter>().AsSingle();
        container.Bind<IGreeter>().WithId("x").To<Greeter>().AsSingle();

        Assert.True(container.Unbind<IGreeter>());
        // The second call finds nothing left without an id and returns false, leaving the "x"
        // binding alone.
        Assert.False(container.Unbind<IGreeter>());
        Assert.False(container.HasBinding<IGreeter>());
        Assert.True(container.HasBinding<IGreeter>("x"));

        // Replaces the Greeter bound under "x"; IsType accepts only the exact class, so the old
        // binding answering would fail.
        container.Rebind<IGreeter>("x").To<Loud>().AsSingle();
        Assert.IsType<Loud>(container.ResolveId<IGreeter>("x"));
    }

    [Fact]
    public void The_constructor_marked_inject_wins_else_the_widest_public_one()
    {
        var container = new DiContainer();
        container.BindInterfacesTo<Greeter>().AsSingle();

        // Neither type is bound: Instantiate picks a constructor and fills its parameters from the
        // bindings of Greeter's interfaces.
        var chooser = container.Instantiate<Chooser>();
        var widest = container.Instantiate<Widest>();

        Assert.NotNull(chooser.Named);
        Assert.Null(chooser.Greeter);
        Assert.NotNull(widest.Greeter);
    }

    [Fact]
    public void The_container_resolves_itself()
    {
        var container = new DiContainer();

        // Nothing was bound in this test, so the container answers for its own type without any
        // setup.
        Assert.Same(container, container.Resolve<DiContainer>());
        Assert.True(container.HasBinding<DiContainer>());
    }

    [Fact]
    public void A_constructor_cycle_fails_with_its_path()
    {
        var container = new DiContainer();
        container.Bind<CycleA>().AsSingle();
        container.Bind<CycleB>().AsSingle();
        // With no To, this binding resolves the very contract it is bound to, which makes the
        // shortest cycle: Greeter back to Greeter.
        container.Bind<Greeter>().FromResolve();

        var error = Assert.Throws<InjectionException>(() => container.Resolve<CycleA>());
        var self = Assert.Throws<InjectionException>(() => container.Resolve<Greeter>());

        // The path begins with the type requested and ends where it repeats, so A needing B
        // needing A prints three names.
        Assert.Equal(
            "Circular dependency: StickyBlob.Engine.Tests.Injection.ResolutionTests.CycleA -> StickyBlob.Engine.Tests.Injection.ResolutionTests.CycleB -> StickyBlob.Engine.Tests.Injection.ResolutionTests.CycleA",
            error.Message);
        Assert.Equal(
            "Circular dependency: StickyBlob.Engine.Tests.Injection.ResolutionTests.Greeter -> StickyBlob.Engine.Tests.Injection.ResolutionTests.Greeter",
            self.Message);
        // The failed attempt leaves nothing half-built behind.
        Assert.Throws<InjectionException>(() => container.Resolve<CycleB>());
    }

    [Fact]
    public void Singles_that_need_each_other_through_fields_resolve()
    {
        var container = new DiContainer();
        container.Bind<FieldCycleA>().AsSingle();
        container.Bind<FieldCycleB>().AsSingle();

        // Building A asks for B, whose field asks for A again. That works only if A's single is
        // already available before its own fields are filled, so B receives the same object.
        var a = container.Resolve<FieldCycleA>();

        Assert.Same(a, a.B.A);
    }

    [Fact]
    public void A_transient_field_cycle_fails_instead_of_recursing()
    {
        var container = new DiContainer();
        container.Bind<FieldCycleA>().AsTransient();
        container.Bind<FieldCycleB>().AsTransient();

        // Transients have no stored instance to hand back, so A would need a new B, which would
        // need a new A, without end; the container has to stop with an error.
        var error = Assert.Throws<InjectionException>(() => container.Resolve<FieldCycleA>());

        Assert.StartsWith("Circular dependency: ", error.Message, StringComparison.Ordinal);
    }
}
