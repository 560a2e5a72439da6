namespace Korvel.Core.Commands;

/// <summary>Base of every command: a completion flag and the completion event.</summary>
public abstract class AbstractCommand : ICommand
{
    /// <summary>False until the command completes; never reset.</summary>
    public bool IsCompleted { get; private set; }

    public event Action<ICommand, bool>? Completed;

    public abstract void Execute();

    /// <summary>Marks the command completed, then tells every subscriber the result.</summary>
    protected void OnCompleted(bool result)
    {
        IsCompleted = true;
        Completed?.Invoke(this, result);
    }
}
