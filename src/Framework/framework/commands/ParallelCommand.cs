using System.Globalization;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Commands;

/// <summary>
/// Starts all children at once; completes with success when all have succeeded, and reports failure for
/// every child that fails (the others keep running and are not cancelled).
/// </summary>
public sealed class ParallelCommand : MacroCommand
{
    private const string FailureMessage = "Error on execute command {0}. Parallel command failed.";

    private readonly List<ICommand> _commands = new();
    private readonly Action<ICommand, bool> _onChildCompleted;
    private ICommand? _starting;
    private bool _startingReported;

    // Each further failing child reports failure again, so the subscribers stay after the first report.
    public ParallelCommand()
        : base(repeatsReports: true) => _onChildCompleted = OnChildCompleted;

    public override void Add(ICommand command)
    {
        RefuseNull(command);
        _commands.Add(command);
    }

    public override void Execute()
    {
        if (_commands.Count == 0)
        {
            OnCompleted(true);
            return;
        }
        // Children that complete synchronously change the list while it is being started.
        var started = _commands.ToArray();
        foreach (var command in started)
        {
            command.Completed += _onChildCompleted;
            _starting = command;
            _startingReported = false;
            try
            {
                command.Execute();
            }
            catch (Exception e)
            {
                // A child that throws before reporting counts as a failed child.
                Log.Exception(e, $"Command {command} threw in Execute");
                if (!_startingReported)
                {
                    command.Completed -= _onChildCompleted;
                    ReportFailure(command);
                }
            }
            finally
            {
                _starting = null;
            }
        }
    }

    private void OnChildCompleted(ICommand command, bool result)
    {
        command.Completed -= _onChildCompleted;
        if (ReferenceEquals(command, _starting))
        {
            _startingReported = true;
        }
        if (!result)
        {
            ReportFailure(command);
            return;
        }
        _commands.Remove(command);
        if (_commands.Count == 0)
        {
            OnCompleted(true);
        }
    }

    private void ReportFailure(ICommand command)
    {
        // The failed child stays in the list, so the parallel command never succeeds afterwards.
        Log.Error(string.Format(CultureInfo.InvariantCulture, FailureMessage, command));
        ReportAgain(false);
    }

    /// <summary>The container's factory of parallel commands.</summary>
    public class Factory : Factory<ParallelCommand>
    {
    }
}
