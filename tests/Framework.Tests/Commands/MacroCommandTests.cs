/*
 * Checks the two macro commands, which run child commands in sequence or in parallel and report
 * one combined outcome. Tests shared by both kinds get theirs from the factory by
 * MacroCommandType; the others construct the kind they need. Children are either TestCommand,
 * completed by hand or at once, or ActionCommand with an inline action. A CommandRecorder attached
 * before Execute shows when the macro reports, and the Executions counters show which children
 * were started.
 */
using Korvel.Core.Commands;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Commands;

public class MacroCommandTests
{
    /// <summary>
    /// One factory serves the whole class, but each test asks it for a fresh macro, so no children
    /// or results carry over between tests.
    /// </summary>
    private static readonly MacroCommandsFactory Factory = CommandContainer.Create().Resolve<MacroCommandsFactory>();

    [Theory]
    [InlineData(MacroCommandType.Sequence)]
    [InlineData(MacroCommandType.Parallel)]
    public void An_empty_macro_command_succeeds_inside_Execute(MacroCommandType type)
    {
        var macro = Factory.Create(type)!;
        var recorder = new CommandRecorder(macro);

        macro.Execute();

        Assert.Equal(new[] { true }, recorder.Results);
        Assert.True(macro.IsCompleted);
    }

    [Fact]
    public void The_factory_makes_each_type_and_nothing_for_an_unknown_value()
    {
        Assert.IsType<SequenceCommand>(Factory.Create(MacroCommandType.Sequence));
        Assert.IsType<ParallelCommand>(Factory.Create(MacroCommandType.Parallel));
        // The cast yields an enum value the factory has no command for. It answers with null
        // instead of throwing, which is why the other tests put a null-forgiving mark after
        // Create.
        Assert.Null(Factory.Create((MacroCommandType)7));
    }

    [Fact]
    public void A_sequence_stops_at_the_first_failing_child_and_names_it()
    {
        using var log = Log.Capture();
        var first = new TestCommand("first", true);
        var second = new TestCommand("second");
        var third = new TestCommand("third", true);
        var sequence = new SequenceCommand();
        sequence.Add(first);
        sequence.Add(second);
        sequence.Add(third);
        var recorder = new CommandRecorder(sequence);

        sequence.Execute();
        // The first child has already succeeded and the second is running, so the sequence has
        // nothing to report yet.
        Assert.Empty(recorder.Results);
        second.Complete(false);

        // The third child would succeed at once if started, so its count of 0 shows that the
        // failure ended the run before reaching it.
        Assert.Equal((1, 1, 0), (first.Executions, second.Executions, third.Executions));
        Assert.Equal(new[] { false }, recorder.Results);
        // The name in the message is the child's ToString, which TestCommand overrides to return
        // the name it was built with.
        Assert.True(log.Contains("Error on execute command second. Sequence command failed.", LogLevel.Error));
    }

    [Fact]
    public void A_sequence_runs_children_one_at_a_time_in_order()
    {
        var order = new List<string>();
        var sequence = new SequenceCommand();
        var manual = new TestCommand("manual");
        sequence.Add(new ActionCommand(done => { order.Add("start"); done(true); }));
        sequence.Add(manual);
        sequence.Add(new ActionCommand(done => { order.Add("after manual"); done(true); }));
        var recorder = new CommandRecorder(sequence);

        sequence.Execute();
        // The manual child has been started but not completed, so the action behind it must not
        // have run yet.
        Assert.Equal(new[] { "start" }, order);
        manual.Complete(true);

        Assert.Equal(new[] { "start", "after manual" }, order);
        Assert.Equal(new[] { true }, recorder.Results);
    }

    [Fact]
    public void Synchronous_children_complete_the_sequence_within_Execute_without_deep_recursion()
    {
        var sequence = new SequenceCommand();
        var ran = 0;
        // Deep enough to overflow the stack if each child nested the next one's Execute.
        for (var i = 0; i < 100_000; i++)
        {
            sequence.Add(new ActionCommand(done => { ran++; done(true); }));
        }
        var recorder = new CommandRecorder(sequence);

        sequence.Execute();

        // Counting the runs as well as the result catches a sequence that reports success after
        // skipping children.
        Assert.Equal(100_000, ran);
        Assert.Equal(new[] { true }, recorder.Results);
    }

    [Fact]
    public void A_parallel_command_starts_every_child_and_succeeds_when_the_last_succeeds()
    {
        var a = new TestCommand("a");
        var b = new TestCommand("b", true);
        var c = new TestCommand("c");
        var parallel = new ParallelCommand();
        parallel.Add(a);
        parallel.Add(b);
        parallel.Add(c);
        var recorder = new CommandRecorder(parallel);

        parallel.Execute();
        Assert.Equal((1, 1, 1), (a.Executions, b.Executions, c.Executions));
        // Completed out of order on purpose: b finished inside Execute, c finishes now, and a,
        // though added first, is last. Success depends on how many are done, not on which one.
        c.Complete(true);
        Assert.Empty(recorder.Results);
        a.Complete(true);

        Assert.Equal(new[] { true }, recorder.Results);
    }

    [Fact]
    public void A_parallel_failure_is_reported_once_per_failing_child_and_success_never_follows()
    {
        using var log = Log.Capture();
        var first = new TestCommand("first");
        var second = new TestCommand("second");
        var parallel = new ParallelCommand();
        parallel.Add(first);
        parallel.Add(second);
        var recorder = new CommandRecorder(parallel);
        parallel.Execute();

        first.Complete(false);
        second.Complete(true);
        // The failure was reported as soon as the first child failed. The later success of the
        // second adds neither a true nor another false.
        Assert.Equal(new[] { false }, recorder.Results);

        var both = new ParallelCommand();
        var x = new TestCommand("x");
        var y = new TestCommand("y");
        both.Add(x);
        both.Add(y);
        var bothRecorder = new CommandRecorder(both);
        both.Execute();
        x.Complete(false);
        y.Complete(false);

        // With two failing children the macro reports twice, unlike a sequence, which stops at its
        // first failure.
        Assert.Equal(new[] { false, false }, bothRecorder.Results);
        Assert.True(log.Contains("Error on execute command first. Parallel command failed.", LogLevel.Error));
        // One failure came from the first macro and two from the second, and each writes its own
        // line.
        Assert.Equal(3, log.Count("Parallel command failed."));
    }

    [Theory]
    [InlineData(MacroCommandType.Sequence)]
    [InlineData(MacroCommandType.Parallel)]
    public void A_null_child_is_refused_where_it_is_added(MacroCommandType type)
    {
        var macro = Factory.Create(type)!;

        var error = Assert.Throws<ArgumentNullException>(() => macro.Add(null!));

        // The message has to carry the type name of the macro that refused the child, so the
        // faulty Add can be traced.
        Assert.Contains(macro.GetType().Name, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(MacroCommandType.Sequence)]
    [InlineData(MacroCommandType.Parallel)]
    public void A_child_that_throws_in_Execute_counts_as_a_failed_child(MacroCommandType type)
    {
        using var log = Log.Capture();
        var macro = Factory.Create(type)!;
        var after = new TestCommand("after", true);
        // The action throws without ever calling its callback, so the failure can only come from
        // the exception being turned into a result.
        macro.Add(new ActionCommand(_ => throw new InvalidOperationException("broken")));
        macro.Add(after);
        var recorder = new CommandRecorder(macro);

        macro.Execute();

        Assert.Equal(new[] { false }, recorder.Results);
        // A sequence stops at the broken child and leaves this one at 0. A parallel command still
        // starts it, for a count of 1, and its success adds nothing to the recorded false.
        Assert.Equal(type == MacroCommandType.Parallel ? 1 : 0, after.Executions);
        Assert.True(log.Contains("broken"));
    }
}
