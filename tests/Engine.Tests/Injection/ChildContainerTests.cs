/*
 * Checks how a container and its sub-container share bindings and lifetime. A lookup starts in the
 * container asked and climbs to the parent, never down to a child, while disposal passes from
 * parent to child and not back. Service takes its Storage from whichever container has it and
 * records its own disposal; NeedsContainer shows which container did the injecting.
 */
using StickyBlob.Engine.Injection;

namespace StickyBlob.Engine.Tests.Injection;

public class ChildContainerTests
{
    public sealed class Storage
    {
    }

    public sealed class Service : IDisposable
    {
        public Service(Storage storage)
        {
            Storage = storage;
        }

        public Storage Storage { get; }

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    public sealed class NeedsContainer
    {
        [Inject] public DiContainer Container = null!;
    }

    [Fact]
    public void A_child_falls_back_to_its_parent_and_its_own_bindings_win()
    {
        var parent = new DiContainer();
        parent.Bind<Storage>().AsSingle();
        parent.BindInstance("parent");
        var child = parent.CreateSubContainer();
        child.BindInstance("child");
        child.BindInterfacesAndSelfTo<Service>().AsSingle();

        // The child builds the Service, but finds no Storage of its own and passes in the parent's
        // single.
        Assert.Same(parent.Resolve<Storage>(), child.Resolve<Service>().Storage);
        Assert.Equal("child", child.Resolve<string>());
        Assert.Equal("parent", parent.Resolve<string>());
        Assert.False(parent.HasBinding<Service>());
        Assert.Same(parent, child.Parent);
    }

    [Fact]
    public void Disposing_a_child_disposes_its_own_singles_only()
    {
        var parent = new DiContainer();
        parent.Bind<Storage>().AsSingle();
        parent.Bind(typeof(Service), typeof(IDisposable)).WithId("parent").To<Service>().AsCached();
        var child = parent.CreateSubContainer();
        child.BindInterfacesAndSelfTo<Service>().AsSingle();
        // Both services are resolved before the disposal so that both exist; otherwise the
        // parent's untouched one would prove nothing.
        var parentService = parent.ResolveId<Service>("parent");
        var childService = child.Resolve<Service>();

        child.Dispose();

        Assert.True(childService.Disposed);
        Assert.False(parentService.Disposed);
        Assert.True(child.IsDisposed);
        // A disposed child refuses even a binding that lives in its parent, which itself goes on
        // working.
        Assert.Throws<ObjectDisposedException>(() => child.Resolve<Storage>());
        Assert.Same(parent.Resolve<Storage>(), childService.Storage);
    }

    [Fact]
    public void Disposing_a_parent_disposes_its_children_first()
    {
        var parent = new DiContainer();
        parent.Bind<Storage>().AsSingle();
        var child = parent.CreateSubContainer();
        child.BindInterfacesAndSelfTo<Service>().AsSingle();
        var service = child.Resolve<Service>();

        parent.Dispose();

        Assert.True(child.IsDisposed);
        Assert.True(service.Disposed);
    }

    [Fact]
    public void The_container_injected_is_the_one_that_owns_the_binding_or_does_the_injecting()
    {
        var parent = new DiContainer();
        parent.Bind<NeedsContainer>().AsSingle();
        var child = parent.CreateSubContainer();

        // Resolve finds the binding in the parent, so the parent injects itself; Instantiate needs
        // no binding and injects the container it was called on.
        Assert.Same(parent, child.Resolve<NeedsContainer>().Container);
        Assert.Same(child, child.Instantiate<NeedsContainer>().Container);
    }
}
