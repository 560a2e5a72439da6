/*
 * Pins down how completion reaches subscribers: before or after the command ran, when it is
 * completed twice, and when another subscriber throws. CommandRecorder does the listening, while
 * TestCommand and stored callbacks let a test choose the moment of completion. The save test works
 * on a real preferences folder that belongs to the test instance and is removed in Dispose.
 */
using Korvel.Core.Commands;
using Korvel.Core.Data;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;

namespace Korvel.Core.Modules.Tests.Commands;

/// <summary>Commands follow the rule of all one-shot work: one completion, and a late subscriber hears it at once.</summary>
public sealed class CommandCompletionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "commands-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Whoever_subscribes_to_the_command_a_save_returns_hears_how_it_went()
    {
        var storage = new Storage(PreferencesStore.Open(_dir));
        var save = new SaveDataCommand.Factory(storage);
        var user = new User { SaveFactory = save, LoadFactory = new LoadDataCommand.Factory(storage, save) };
        user.Load();
        user.CoinsCount = 30;

        // Save() has already run the command (it writes synchronously) by the time the caller subscribes.
        var recorder = new CommandRecorder(user.Save());

        Assert.Equal(new[] { true }, recorder.Results);
        // Opening the store again by its folder looks for the coins in what was saved, not in the
        // store object the save went through.
        Assert.Contains("30", PreferencesStore.Open(_dir).GetString(User.SAVE_KEY), StringComparison.Ordinal);
    }

    [Fact]
    public void A_command_completed_twice_reports_once()
    {
        Action<bool>? done = null;
        var command = new ActionCommand(callback => done = callback);
        var recorder = new CommandRecorder(command);
        command.Execute();

        done!(true);
        // The second call even carries the opposite result, so the single true recorded below
        // shows that the first completion wins.
        done(false);

        Assert.Equal(new[] { true }, recorder.Results);
        Assert.True(command.IsCompleted);
    }

    [Fact]
    public void A_throwing_subscriber_does_not_keep_the_next_one_or_the_sequence_from_hearing()
    {
        using var log = Log.Capture();
        var child = new TestCommand("child");
        var sequence = new SequenceCommand();
        sequence.Add(child);
        var after = new TestCommand("after", true);
        sequence.Add(after);
        // Subscribed before the recorder, so the exception is thrown while the recorder is still
        // waiting for its turn.
        child.Completed += (_, _) => throw new InvalidOperationException("subscriber broke");
        var recorder = new CommandRecorder(child);
        var sequenceRecorder = new CommandRecorder(sequence);

        sequence.Execute();
        child.Complete(true);

        Assert.Equal(new[] { true }, recorder.Results);
        Assert.Equal(new[] { true }, sequenceRecorder.Results);
        // This child completes at once with true, so the one manual completion above carries the
        // sequence to its end, provided the exception did not stop it.
        Assert.Equal(1, after.Executions);
        Assert.True(log.Contains("subscriber broke", LogLevel.Error));
    }

    [Fact]
    public void A_late_subscriber_to_a_failed_parallel_command_hears_that_failure_and_each_further_one()
    {
        var first = new TestCommand("first");
        var second = new TestCommand("second");
        var parallel = new ParallelCommand();
        parallel.Add(first);
        parallel.Add(second);
        parallel.Execute();
        first.Complete(false);

        // The recorder gets the stored failure while it is being constructed, giving one false.
        // The second child's failure then arrives as a normal event and makes it two.
        var late = new CommandRecorder(parallel);
        Assert.Equal(new[] { false }, late.Results);
        second.Complete(false);

        Assert.Equal(new[] { false, false }, late.Results);
    }
}
