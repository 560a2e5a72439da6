/*
 * Checks factories declared with BindFactory: how the arguments of Create combine with what the
 * container supplies, and how a binding can hand creation to another factory or to a delegate. The
 * nested types are the objects to build and the factories that build them. Each test makes its own
 * DiContainer, binds, obtains a factory from it and calls Create, so the bindings inside a test
 * are its whole setup.
 */
using StickyBlob.Engine.Injection;

namespace StickyBlob.Engine.Tests.Injection;

public class FactoryTests
{
    public sealed class GameConfig
    {
    }

    public sealed class LevelLoader
    {
        public LevelLoader(string levelId, GameConfig config)
        {
            LevelId = levelId;
            Config = config;
        }

        public string LevelId { get; }

        public GameConfig Config { get; }

        public sealed class Factory : Factory<string, LevelLoader>
        {
        }
    }

    public sealed class ModuleCommand
    {
        /// <summary>
        /// The string constructor parameter is also called config, so pairing values by name rather
        /// than by type would mix the two up.
        /// </summary>
        [Inject] public GameConfig Config = null!;

        public ModuleCommand(string config, bool onStart)
        {
            Name = config;
            OnStart = onStart;
        }

        public string Name { get; }

        public bool OnStart { get; }
    }

    public abstract class MacroCommand
    {
    }

    public sealed class Sequence : MacroCommand
    {
    }

    public sealed class Parallel : MacroCommand
    {
    }

    public sealed class MacroFactory : Factory<int, MacroCommand>
    {
    }

    public sealed class CustomMacroFactory : IFactory<int, MacroCommand>
    {
        /// <summary>
        /// Zero gives a Sequence; every other number, negatives included, gives a Parallel.
        /// </summary>
        public MacroCommand Create(int kind) => kind == 0 ? new Sequence() : new Parallel();
    }

    public sealed class Needs
    {
        [Inject] public LevelLoader.Factory Loaders = null!;
    }

    [Fact]
    public void A_factory_builds_with_container_injection_plus_its_arguments()
    {
        var container = new DiContainer();
        container.Bind<GameConfig>().AsSingle();
        container.BindFactory<string, LevelLoader, LevelLoader.Factory>();

        // Needs is not bound itself: Instantiate builds it and fills its factory field from the
        // binding.
        var factory = container.Instantiate<Needs>().Loaders;
        var first = factory.Create("level_1");
        var second = factory.Create("level_2");

        Assert.Same(factory, container.Resolve<LevelLoader.Factory>());
        Assert.Equal("level_1", first.LevelId);
        Assert.Equal("level_2", second.LevelId);
        // Create received only the level id, so the same GameConfig instance proves the second
        // parameter came from the AsSingle binding.
        Assert.Same(container.Resolve<GameConfig>(), first.Config);
    }

    [Fact]
    public void Arguments_are_matched_to_injection_points_by_type()
    {
        var container = new DiContainer();
        container.Bind<GameConfig>().AsSingle();
        container.BindFactory<bool, string, ModuleCommand, Factory<bool, string, ModuleCommand>>();

        // The arguments come as bool then string, while the constructor takes string then bool, so
        // position cannot explain a correct result.
        var command = container.Resolve<Factory<bool, string, ModuleCommand>>().Create(true, "menu");

        Assert.Equal("menu", command.Name);
        Assert.True(command.OnStart);
        Assert.NotNull(command.Config);
    }

    [Fact]
    public void A_custom_creator_or_method_can_stand_in_for_construction()
    {
        var container = new DiContainer();
        container.BindFactory<int, MacroCommand, MacroFactory>().FromFactory<CustomMacroFactory>();
        container.BindFactory<GameConfig, Factory<GameConfig>>().FromMethod(_ => new GameConfig());

        var factory = container.Resolve<MacroFactory>();

        Assert.IsType<Sequence>(factory.Create(0));
        Assert.IsType<Parallel>(factory.Create(1));
        Assert.NotSame(container.Resolve<Factory<GameConfig>>().Create(), container.Resolve<Factory<GameConfig>>().Create());
    }

    [Fact]
    public void An_argument_nothing_takes_is_a_wiring_fault()
    {
        var container = new DiContainer();
        container.BindFactory<int, GameConfig, Factory<int, GameConfig>>();

        // GameConfig has no constructor parameter or injected member for an int, so the 3 is left
        // over and Create throws instead of dropping it.
        var error = Assert.Throws<InjectionException>(() => container.Resolve<Factory<int, GameConfig>>().Create(3));

        Assert.Contains("System.Int32", error.Message, StringComparison.Ordinal);
        // A factory made with new has no container behind it, which is reported by a different
        // exception type.
        Assert.Throws<InvalidOperationException>(() => new LevelLoader.Factory().Create("x"));
    }
}
