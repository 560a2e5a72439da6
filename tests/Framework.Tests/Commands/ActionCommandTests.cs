/*
 * Checks that a command wrapping an action completes only when that action calls the callback it
 * was given, be it inside Execute, afterwards, or not at all. Each test attaches a CommandRecorder
 * before Execute, so the recorded results and IsCompleted can be compared with the moment the
 * callback ran.
 */
using Korvel.Core.Commands;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Commands;

public class ActionCommandTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_callback_completes_the_command_with_its_result(bool result)
    {
        var command = CommandContainer.Create().Resolve<ActionCommand.Factory>().Create(done => done(result));
        var recorder = new CommandRecorder(command);

        command.Execute();

        Assert.Equal(new[] { result }, recorder.Results);
        Assert.True(command.IsCompleted);
    }

    [Fact]
    public void A_callback_kept_for_later_completes_the_command_then()
    {
        Action<bool>? later = null;
        var command = new ActionCommand(done => later = done);
        var recorder = new CommandRecorder(command);

        // The action only stores its callback, so Execute returns with the command still open, and
        // the call below is what completes it.
        command.Execute();
        Assert.False(command.IsCompleted);
        later!(true);

        Assert.Equal(new[] { true }, recorder.Results);
    }

    [Fact]
    public void Without_a_call_of_the_callback_or_without_an_action_it_never_completes()
    {
        // Opened before the commands are built, so the warning is caught whether construction or
        // Execute writes it.
        using var log = Log.Capture();
        var silent = new ActionCommand(_ => { });
        var empty = new ActionCommand(null);
        var silentRecorder = new CommandRecorder(silent);
        var emptyRecorder = new CommandRecorder(empty);

        silent.Execute();
        empty.Execute();

        Assert.Empty(silentRecorder.Results);
        Assert.Empty(emptyRecorder.Results);
        Assert.False(silent.IsCompleted || empty.IsCompleted);
        Assert.True(log.Contains("has no action", LogLevel.Warning));
    }
}
