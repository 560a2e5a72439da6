namespace Korvel.Core.Commands;

/// <summary>The factory callers inject to get a macro command by type; <see cref="CustomMacroCommandsFactory"/> makes them.</summary>
public class MacroCommandsFactory
{
    private readonly CustomMacroCommandsFactory _creator;

    public MacroCommandsFactory(CustomMacroCommandsFactory creator) => _creator = creator;

    /// <summary>A new, empty macro command, or null for an unknown type.</summary>
    public virtual MacroCommand? Create(MacroCommandType type) => _creator.Create(type);
}
