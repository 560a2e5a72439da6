/*
 * Registers the command factories in one call, so that objects the container builds can be given
 * them.
 */
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Commands;

public static class CommandFactoriesExtension
{
    /// <summary>Binds the sequence, parallel, macro and action command factories.</summary>
    public static void BindCommandFactories(this DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.BindFactory<SequenceCommand, SequenceCommand.Factory>();
        container.BindFactory<ParallelCommand, ParallelCommand.Factory>();
        // Creation goes through CustomMacroCommandsFactory, whose constructor needs both factories
        // bound above; it returns null for an unknown type, hence the nullable result.
        container.BindFactory<MacroCommandType, MacroCommand?, MacroCommandsFactory>().FromFactory<CustomMacroCommandsFactory>();
        container.BindFactory<Action<Action<bool>>, ActionCommand, ActionCommand.Factory>();
    }
}
