using StickyBlob.Engine.Core;

namespace Korvel.Core.Commands;

/// <summary>
/// Base of every command: a completion flag and the completion event, with the rule of all one-shot work
/// (<see cref="Completion{TListener, TResult}"/>): it completes once, and a subscriber added after that hears the
/// result at once.
/// </summary>
public abstract class AbstractCommand : ICommand
{
    private readonly Completion<Action<ICommand, bool>, bool> _completion;

    protected AbstractCommand()
        : this(repeatsReports: false)
    {
    }

    /// <param name="repeatsReports">For a command whose contract reports again after completing (a parallel command's further failures).</param>
    private protected AbstractCommand(bool repeatsReports) =>
        _completion = new((listener, result) => listener(this, result), () => $"Completion handler of command {this} failed", repeatsReports);

    /// <summary>False until the command completes; never reset.</summary>
    public bool IsCompleted => _completion.IsDone;

    public event Action<ICommand, bool>? Completed
    {
        add => _completion.Add(value);
        remove => _completion.Remove(value);
    }

    public abstract void Execute();

    /// <summary>Marks the command completed, then tells every subscriber the result; later calls change nothing.</summary>
    protected void OnCompleted(bool result) => _completion.Complete(result);

    /// <summary>A further report to the subscribers still listening (the result stays the first one).</summary>
    private protected void ReportAgain(bool result) => _completion.Repeat(result);
}
