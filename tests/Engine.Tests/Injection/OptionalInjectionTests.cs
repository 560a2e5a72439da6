/*
 * Checks that optional injection points keep their defaults when nothing is bound and take the
 * bound value otherwise. Controller covers fields and a property, WithParameters covers
 * constructor parameters, and both tests build the same two types with Instantiate, differing only
 * in the bindings made first.
 */
using StickyBlob.Engine.Injection;

namespace StickyBlob.Engine.Tests.Injection;

public class OptionalInjectionTests
{
    public interface IListener
    {
    }

    public sealed class Listener : IListener
    {
    }

    public sealed class Controller
    {
        /// <summary>
        /// Starts as true so that the bound false in the second test is a visible change.
        /// </summary>
        [Inject(Id = "AutoStartWaiters", Optional = true)] public bool AutoStart = true;
        [Inject(Optional = true)] public IListener? Listener;
        [Inject(Optional = true)] public string Label { get; set; } = "unset";
    }

    public sealed class WithParameters
    {
        /// <summary>
        /// Two ways to be optional: the attribute gives null when unbound, while the C# default
        /// value gives 3 without any attribute.
        /// </summary>
        public WithParameters([Inject(Optional = true)] IListener? listener, int retries = 3)
        {
            Listener = listener;
            Retries = retries;
        }

        public IListener? Listener { get; }

        public int Retries { get; }
    }

    [Fact]
    public void Unbound_optional_members_keep_their_initial_values()
    {
        var container = new DiContainer();

        var controller = container.Instantiate<Controller>();
        var made = container.Instantiate<WithParameters>();

        Assert.True(controller.AutoStart);
        Assert.Null(controller.Listener);
        Assert.Equal("unset", controller.Label);
        Assert.Null(made.Listener);
        Assert.Equal(3, made.Retries);
    }

    [Fact]
    public void Bound_optional_members_are_filled()
    {
        var container = new DiContainer();
        // Only this binding has an id, matching the one on AutoStart; the string and int below are
        // found by type alone.
        container.BindInstance(false).WithId("AutoStartWaiters");
        container.Bind<IListener>().To<Listener>().AsSingle();
        container.BindInstance("label");
        container.BindInstance(7);

        var controller = container.Instantiate<Controller>();
        var made = container.Instantiate<WithParameters>();

        Assert.False(controller.AutoStart);
        Assert.Same(container.Resolve<IListener>(), controller.Listener);
        Assert.Equal("label", controller.Label);
        Assert.Same(controller.Listener, made.Listener);
        Assert.Equal(7, made.Retries);
    }
}
