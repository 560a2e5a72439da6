/*
 * Checks that WaitersController gathers the bound waiters into one loader command, runs them by
 * order and makes that loader once. Make builds a container with the given waiters, resolves the
 * controller, and the tests then ask it for the loader and inspect what ran or was logged.
 */
using Korvel.Core.Commands;
using Korvel.Core.Modules.Tests.Commands;
using Korvel.Core.Utils;
using Korvel.Core.Waiters;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Waiters;

public class WaitersControllerTests
{
    private sealed class OrderedWaiter(int order, List<int> ran) : IWaiter, IOrder
    {
        public int Order => order;

        /// <summary>
        /// The order is recorded when the command executes, not when it is created, and done is
        /// called at once, so the loader finishes within Execute.
        /// </summary>
        public AbstractCommand? GetWaiter() => new ActionCommand(done => { ran.Add(order); done(true); });
    }

    private sealed class NothingToWaitFor : IWaiter
    {
        public AbstractCommand? GetWaiter() => null;
    }

    private static IWaitersController Make(bool? autoStart, params IWaiter[] waiters)
    {
        var container = CommandContainer.Create();
        foreach (var waiter in waiters)
        {
            container.Bind<IWaiter>().FromInstance(waiter);
        }
        // Null leaves the flag unbound, which exercises the controller's default; false is a real
        // binding and differs from it.
        if (autoStart is { } value)
        {
            container.Bind<bool>().WithId(WaitersController.AUTO_START_WAITERS_ID).FromInstance(value);
        }
        container.BindInterfacesAndSelfTo<WaitersController>().AsSingle().NonLazy();
        container.Start();
        return container.Resolve<IWaitersController>();
    }

    [Fact]
    public void Waiters_run_in_ascending_order_and_waiters_without_a_command_are_skipped()
    {
        var ran = new List<int>();
        // Bound out of order on purpose, with the waiter that has no command in between. It has no
        // IOrder either.
        var controller = Make(false, new OrderedWaiter(-999, ran), new NothingToWaitFor(), new OrderedWaiter(0, ran), new OrderedWaiter(-1000, ran));
        var loader = controller.GetWaitersLoader();
        // Attached before Execute, since the loader completes during that call.
        var recorder = new CommandRecorder(loader);
        Assert.Empty(ran);

        loader.Execute();

        Assert.Equal(new[] { -1000, -999, 0 }, ran);
        Assert.Equal(new[] { true }, recorder.Results);
    }

    /// <summary>
    /// With auto start off, the first request creates the loader and only the second logs a reuse,
    /// hence 1.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void The_loader_is_made_once_and_a_later_request_returns_it(bool? autoStart, int reuseLogs)
    {
        using var log = Log.Capture();
        var controller = Make(autoStart);

        var first = controller.GetWaitersLoader();
        var second = controller.GetWaitersLoader();

        Assert.Same(first, second);
        Assert.False(first.IsCompleted);
        // Auto start (the default when nothing is bound) made the loader after injection, so both requests reuse it.
        Assert.Equal(reuseLogs, log.Count("Return existing waiter"));
    }
}
