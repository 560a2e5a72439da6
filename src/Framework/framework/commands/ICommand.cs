namespace Korvel.Core.Commands;

/// <summary>An asynchronous step: started once with <see cref="Execute"/>, it reports one outcome through <see cref="Completed"/>.</summary>
public interface ICommand
{
    /// <summary>Raised with (this command, success). Subscribe before <see cref="Execute"/>: a command may complete inside it.</summary>
    event Action<ICommand, bool>? Completed;

    void Execute();
}
