using StickyBlob.Engine.Injection;

namespace Korvel.Core.Commands;

/// <summary>
/// The factory callers inject to get a new, empty macro command by type (null for an unknown type);
/// bound with <see cref="CustomMacroCommandsFactory"/> as its creator.
/// </summary>
public class MacroCommandsFactory : Factory<MacroCommandType, MacroCommand?>
{
}
