/*
 * Checks injection into objects that already exist and into the components of game objects.
 * Services binds the two dependencies as singles, so a test can compare an injected member with
 * what the container resolves. BasePanel and Panel spread injected members over two levels of
 * inheritance and write each call to Calls, which makes the order visible. Reader and Player are
 * components whose injected member shows whether the injection reached them.
 */
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;

namespace StickyBlob.Engine.Tests.Injection;

public class ExistingObjectInjectionTests
{
    public sealed class User
    {
    }

    public sealed class Analytics
    {
    }

    public class BasePanel
    {
        /// <summary>
        /// Private to the base class, so reflection on Panel alone does not list it; the container
        /// has to look at each base type too.
        /// </summary>
        [Inject] private User _user = null!;

        public User BaseUser => _user;

        [Inject] protected Analytics? Analytics { get; private set; }

        public List<string> Calls { get; } = new();

        [Inject]
        private void BaseInit(User user) => Calls.Add("base " + (user is not null));

        [Inject]
        protected virtual void Setup() => Calls.Add("base setup");
    }

    public sealed class Panel : BasePanel
    {
        [Inject] private readonly User _own = null!;

        public User OwnUser => _own;

        public Analytics? SeenAnalytics => Analytics;

        /// <summary>
        /// Carries no attribute of its own: the container calls it through the marked base method,
        /// and once only.
        /// </summary>
        protected override void Setup() => Calls.Add("derived setup");

        [Inject]
        private void Init(Analytics analytics) => Calls.Add("derived " + (analytics is not null));
    }

    public sealed class Reader : Component
    {
        [Inject] public User? User { get; private set; }
    }

    public sealed class Player : Component
    {
        [Inject] public Analytics? Analytics;
    }

    private static DiContainer Services()
    {
        var container = new DiContainer();
        container.Bind<User>().AsSingle();
        container.Bind<Analytics>().AsSingle();
        return container;
    }

    [Fact]
    public void Private_and_inherited_fields_properties_and_methods_are_filled_base_first_and_overrides_once()
    {
        var container = Services();
        var panel = new Panel();

        container.Inject(panel);

        Assert.Same(container.Resolve<User>(), panel.BaseUser);
        Assert.Same(container.Resolve<User>(), panel.OwnUser);
        Assert.Same(container.Resolve<Analytics>(), panel.SeenAnalytics);
        // The base class's methods come first, with Setup already landing in the override, and
        // then Panel's own Init. "True" records that the argument arrived.
        Assert.Equal(["base True", "derived setup", "derived True"], panel.Calls);
    }

    [Fact]
    public void Every_component_of_a_tree_is_injected_inactive_ones_included()
    {
        var container = Services();
        var world = new World();
        var root = world.CreateGameObject("root");
        var child = world.CreateGameObject("child", root.Transform);
        // Inactive before its Reader is added, so the injection has to walk the tree without
        // skipping inactive objects.
        child.SetActive(false);
        var top = root.AddComponent<Reader>();
        var hidden = child.AddComponent<Reader>();

        container.InjectGameObject(root);

        Assert.NotNull(top.User);
        Assert.NotNull(hidden.User);
    }

    [Fact]
    public void A_component_from_a_fresh_template_copy_is_bound_with_its_tree_injected()
    {
        var container = Services();
        var world = new World();
        var copies = 0;
        // The Player sits on a child of the returned root, so it has to be searched for in the
        // tree. The Reader on the root shows that the rest of the copy is injected too, and the
        // counter that a single runs the factory once.
        container.Bind<Player>().FromComponentInNewPrefab(() =>
        {
            copies++;
            var root = world.CreateGameObject("player");
            world.CreateGameObject("body", root.Transform).AddComponent<Player>();
            root.AddComponent<Reader>();
            return root;
        }).AsSingle();
        // This copy holds no Reader, so resolving it must fail with an error that names the
        // missing component.
        container.Bind<Reader>().FromComponentInNewPrefab(() => world.CreateGameObject("empty")).AsTransient();

        var player = container.Resolve<Player>();

        Assert.Same(player, container.Resolve<Player>());
        Assert.Equal(1, copies);
        Assert.NotNull(player.Analytics);
        Assert.NotNull(player.GameObject.Transform.Parent!.GameObject.GetComponent<Reader>()!.User);
        var error = Assert.Throws<InjectionException>(() => container.Resolve<Reader>());
        Assert.Equal("Component 'StickyBlob.Engine.Tests.Injection.ExistingObjectInjectionTests.Reader' not found", error.Message);
    }
}
