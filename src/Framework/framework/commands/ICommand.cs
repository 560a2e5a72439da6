namespace Korvel.Core.Commands;

/// <summary>An asynchronous step: started once with <see cref="Execute"/>, it reports one outcome through <see cref="Completed"/>.</summary>
public interface ICommand
{
    /// <summary>Raised once with (this command, success); a subscriber added after completion hears the result at once.</summary>
    event Action<ICommand, bool>? Completed;

    void Execute();
}
