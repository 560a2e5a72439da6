using System.Globalization;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Commands;

/// <summary>Runs its children one at a time in the order added and stops at the first failure.</summary>
public sealed class SequenceCommand : MacroCommand
{
    private const string FailureMessage = "Error on execute command {0}. Sequence command failed.";

    private readonly Queue<ICommand> _commands = new();
    private readonly Action<ICommand, bool> _onChildCompleted;
    private ICommand? _running;
    private bool _advancing;
    private bool _advanceRequested;

    public SequenceCommand() => _onChildCompleted = OnChildCompleted;

    public override void Add(ICommand command)
    {
        RefuseNull(command);
        _commands.Enqueue(command);
    }

    public override void Execute() => RunNextCommand();

    private void RunNextCommand()
    {
        // A child that completes inside its Execute asks for the next one; the loop below takes it,
        // so a long run of synchronous children does not grow the stack.
        if (_advancing)
        {
            _advanceRequested = true;
            return;
        }
        _advancing = true;
        var finished = false;
        try
        {
            do
            {
                _advanceRequested = false;
                if (_commands.Count == 0)
                {
                    finished = true;
                    break;
                }
                var next = _commands.Dequeue();
                _running = next;
                next.Completed += _onChildCompleted;
                ExecuteChild(next);
            }
            while (_advanceRequested);
        }
        finally
        {
            _advancing = false;
        }
        if (finished)
        {
            OnCompleted(true);
        }
    }

    private void ExecuteChild(ICommand child)
    {
        try
        {
            child.Execute();
        }
        catch (Exception e)
        {
            // A child that throws before completing counts as a failed child, so the sequence still reports.
            Log.Exception(e, $"Command {child} threw in Execute");
            if (ReferenceEquals(_running, child))
            {
                OnChildCompleted(child, false);
            }
        }
    }

    private void OnChildCompleted(ICommand command, bool result)
    {
        command.Completed -= _onChildCompleted;
        if (ReferenceEquals(_running, command))
        {
            _running = null;
        }
        if (result)
        {
            RunNextCommand();
            return;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, FailureMessage, command));
        OnCompleted(false);
    }

    /// <summary>The container's factory of sequences.</summary>
    public class Factory : Factory<SequenceCommand>
    {
    }
}
