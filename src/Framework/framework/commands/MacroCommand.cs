namespace Korvel.Core.Commands;

/// <summary>A command made of child commands.</summary>
public abstract class MacroCommand : AbstractCommand
{
    protected MacroCommand()
    {
    }

    private protected MacroCommand(bool repeatsReports)
        : base(repeatsReports)
    {
    }

    /// <summary>Adds a child; a null child is refused with <see cref="ArgumentNullException"/>.</summary>
    public abstract void Add(ICommand command);

    /// <summary>A null child would otherwise fail only when it is reached, far from the code that added it.</summary>
    protected void RefuseNull(ICommand? command)
    {
        if (command is null)
        {
            throw new ArgumentNullException(nameof(command), $"A null command cannot be added to {GetType().Name}");
        }
    }
}
