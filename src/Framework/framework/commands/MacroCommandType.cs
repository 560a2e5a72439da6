/*
 * Serves as the parameter by which MacroCommandsFactory callers choose a macro command.
 */
namespace Korvel.Core.Commands;

public enum MacroCommandType
{
    Sequence = 0,
    Parallel = 1,
}
