/*
 * Checks how the container gathers several bindings of one contract into a collection. BindWaiter
 * adds named waiters, with or without an id, and Holder asks for them in several collection
 * shapes, so comparing names shows both which bindings were taken and in what order.
 */
using StickyBlob.Engine.Injection;

namespace StickyBlob.Engine.Tests.Injection;

public class ListInjectionTests
{
    public interface IWaiter
    {
        string Name { get; }
    }

    public sealed class Waiter : IWaiter
    {
        public Waiter(string name) => Name = name;

        public string Name { get; }
    }

    public sealed class Holder
    {
        [Inject] public List<IWaiter> List = null!;
        [Inject] public IWaiter[] Array = null!;
        [Inject] public IEnumerable<IWaiter> Enumerable = null!;
        [Inject] public IReadOnlyList<IWaiter> ReadOnly = null!;
        /// <summary>
        /// Receives only the bindings made under this id; the fields without an id leave those out.
        /// </summary>
        [Inject(Id = "tagged")] public List<IWaiter> Tagged = null!;
    }

    private static void BindWaiter(DiContainer container, string name, object? id = null)
    {
        var binder = container.Bind<IWaiter>();
        (id is null ? binder : binder.WithId(id)).FromInstance(new Waiter(name));
    }

    [Fact]
    public void Every_list_shape_gets_all_bindings_parent_first_then_in_binding_order()
    {
        var parent = new DiContainer();
        BindWaiter(parent, "p1");
        BindWaiter(parent, "p2");
        var child = parent.CreateSubContainer();
        BindWaiter(child, "c1");
        // Placed between "c1" and "c2" to show that an id binding is skipped without disturbing
        // the order of the rest.
        BindWaiter(child, "t1", "tagged");
        BindWaiter(child, "c2");

        var holder = child.Instantiate<Holder>();

        string[] expected = ["p1", "p2", "c1", "c2"];
        Assert.Equal(expected, holder.List.Select(w => w.Name));
        Assert.Equal(expected, holder.Array.Select(w => w.Name));
        Assert.Equal(expected, holder.Enumerable.Select(w => w.Name));
        Assert.Equal(expected, holder.ReadOnly.Select(w => w.Name));
        Assert.Equal(["t1"], holder.Tagged.Select(w => w.Name));
        Assert.Equal(expected, child.ResolveAll<IWaiter>().Select(w => w.Name));
        // Gathering goes from child to parent and not back, so the parent does not see the child's
        // waiters.
        Assert.Equal(["p1", "p2"], parent.ResolveAll<IWaiter>().Select(w => w.Name));
    }

    [Fact]
    public void With_no_binding_a_list_is_empty_not_missing()
    {
        var container = new DiContainer();

        // These fields are not optional, yet construction succeeds, because a collection request
        // with no matches yields an empty collection.
        var holder = container.Instantiate<Holder>();

        Assert.Empty(holder.List);
        Assert.Empty(holder.Array);
        Assert.Empty(container.ResolveAll<IWaiter>());
    }

    [Fact]
    public void A_binding_of_the_list_type_itself_wins_over_gathering()
    {
        var container = new DiContainer();
        BindWaiter(container, "gathered");
        var own = new List<IWaiter> { new Waiter("own") };
        container.BindInstance(own);

        // The contract bound here is exactly List<IWaiter>, so it answers only that shape; the
        // array request below still gathers single waiters.
        Assert.Same(own, container.Resolve<List<IWaiter>>());
        Assert.Equal(["gathered"], container.Resolve<IWaiter[]>().Select(w => w.Name));
    }
}
