/*
 * Checks what the container does over its life: creating eager bindings, injecting queued objects,
 * and running the initialise, tick and dispose hooks. Most tests bind one shared Journal, let
 * constructors or hooks append lines to it, and compare those lines with the expected sequence, so
 * both the calls and their order are verified. The usual path is bind, Start, optionally Tick,
 * then Dispose.
 */
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Tests.Injection;

public class LifecycleTests
{
    public sealed class Journal
    {
        public List<string> Lines { get; } = new();
    }

    public sealed class Eager
    {
        /// <summary>
        /// The constructor writes the line, so its presence in the journal marks the moment of
        /// creation.
        /// </summary>
        public Eager(Journal journal) => journal.Lines.Add("eager created");
    }

    /// <summary>
    /// Writes the runtime type's name in each hook, which lets the empty subclasses be told apart
    /// in the journal without code of their own.
    /// </summary>
    public abstract class Hook : IInitializable, IDisposable, ILateDisposable, ITickable
    {
        [Inject] private readonly Journal _journal = null!;

        public void Initialize() => _journal.Lines.Add("init " + GetType().Name);

        public void Dispose() => _journal.Lines.Add("dispose " + GetType().Name);

        public void LateDispose() => _journal.Lines.Add("late " + GetType().Name);

        public void Tick() => _journal.Lines.Add("tick " + GetType().Name);
    }

    public sealed class Registrator : Hook
    {
    }

    public sealed class First : Hook
    {
    }

    public sealed class Second : Hook
    {
    }

    public sealed class Late : Hook
    {
    }

    public sealed class Config
    {
        /// <summary>
        /// Stays null until the container injects it, so a null check tells whether injection has
        /// happened; the private setter is no obstacle to that.
        /// </summary>
        [Inject] public Journal? Journal { get; private set; }
    }

    public sealed class UsesConfig
    {
        /// <summary>
        /// Looks at the config during construction, so the result records whether Config was
        /// already injected when it was handed over.
        /// </summary>
        public UsesConfig(Config config) => SawJournal = config.Journal is not null;

        public bool SawJournal { get; }
    }

    [Fact]
    public void Eager_bindings_are_created_at_start_and_lazy_ones_on_first_request()
    {
        var container = new DiContainer();
        container.Bind<Journal>().AsSingle();
        container.Bind<Eager>().AsSingle().NonLazy();
        var journal = container.Resolve<Journal>();

        Assert.Empty(journal.Lines);
        container.Start();

        Assert.Equal(["eager created"], journal.Lines);
        Assert.True(container.IsStarted);
    }

    [Fact]
    public void Initialise_runs_by_execution_order_then_binding_order_and_dispose_in_reverse()
    {
        var container = new DiContainer();
        container.Bind<Journal>().AsSingle();
        // Late is bound first and Registrator last, but their orders of 10 and -1 swap them to the
        // ends. First and Second have no order of their own, land between the two and keep their
        // binding order.
        container.BindInterfacesAndSelfTo<Late>().AsSingle();
        container.BindInterfacesTo<First>().AsSingle();
        container.BindInterfacesTo<Second>().AsSingle();
        container.BindInterfacesTo<Registrator>().AsSingle();
        container.BindExecutionOrder<Registrator>(-1);
        container.BindExecutionOrder<Late>(10);
        var journal = container.Resolve<Journal>();

        container.Start();
        container.Tick();
        // A single call runs all Dispose hooks in reverse and only then all LateDispose hooks,
        // also in reverse.
        container.Dispose();

        Assert.Equal(
            [
                "init Registrator", "init First", "init Second", "init Late",
                "tick Registrator", "tick First", "tick Second", "tick Late",
                "dispose Late", "dispose Second", "dispose First", "dispose Registrator",
                "late Late", "late Second", "late First", "late Registrator",
            ],
            journal.Lines);
    }

    [Fact]
    public void Hooks_come_only_from_bindings_made_under_the_hook_interfaces()
    {
        var container = new DiContainer();
        container.Bind<Journal>().AsSingle();
        // First implements every hook interface and is even resolved below, yet it is bound only
        // as itself, so the container calls none of its hooks.
        container.Bind<First>().AsSingle();
        var journal = container.Resolve<Journal>();
        container.Resolve<First>();

        container.Start();
        container.Dispose();

        Assert.Empty(journal.Lines);
    }

    [Fact]
    public void A_faulty_dispose_hook_is_logged_and_the_others_still_run()
    {
        using var log = Log.Capture();
        var container = new DiContainer();
        var disposed = new List<string>();
        container.Bind<IDisposable>().WithId("a").FromInstance(new Disposer(() => disposed.Add("a")));
        // Bound second on purpose: with disposal running in reverse, this one throws before "a"
        // has its turn, so "a" appearing in the list shows the loop went on.
        container.Bind<IDisposable>().WithId("b").FromInstance(new Disposer(() => throw new InvalidOperationException("boom")));

        container.Dispose();

        Assert.Equal(["a"], disposed);
        Assert.True(log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Queued_objects_are_injected_at_start_or_when_resolved_earlier()
    {
        var container = new DiContainer();
        container.Bind<Journal>().AsSingle();
        var queued = new Config();
        var bound = new Config();
        container.QueueForInject(queued);
        container.BindInstance(bound);
        // This object is both bound and queued, so resolving UsesConfig has to inject it before
        // Start. The other one is only queued and waits.
        container.QueueForInject(bound);
        container.Bind<UsesConfig>().AsSingle();

        Assert.True(container.Resolve<UsesConfig>().SawJournal);
        Assert.Null(queued.Journal);
        container.Start();

        Assert.NotNull(queued.Journal);
        var late = new Config();
        // Once the container has started, queueing injects at once, as no later Start would do it.
        container.QueueForInject(late);
        Assert.NotNull(late.Journal);
    }

    [Fact]
    public void Starting_twice_warns_and_does_nothing()
    {
        using var log = Log.Capture();
        var container = new DiContainer();
        container.Bind<Journal>().AsSingle();
        container.BindInterfacesTo<First>().AsSingle();
        container.Start();

        container.Start();

        // The one line is the Initialize of First; a second would mean the repeated Start ran the
        // hooks again.
        Assert.Single(container.Resolve<Journal>().Lines);
        Assert.True(log.Contains("already started", LogLevel.Warning));
    }

    private sealed class Disposer(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }
}
