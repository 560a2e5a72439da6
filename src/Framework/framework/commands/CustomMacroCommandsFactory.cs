using StickyBlob.Engine.Injection;

namespace Korvel.Core.Commands;

/// <summary>Makes the macro command of a <see cref="MacroCommandType"/> from the sequence and parallel factories.</summary>
public class CustomMacroCommandsFactory : IFactory<MacroCommandType, MacroCommand?>
{
    private readonly SequenceCommand.Factory _sequenceFactory;
    private readonly ParallelCommand.Factory _parallelFactory;

    public CustomMacroCommandsFactory(SequenceCommand.Factory sequenceFactory, ParallelCommand.Factory parallelFactory)
    {
        _sequenceFactory = sequenceFactory;
        _parallelFactory = parallelFactory;
    }

    /// <summary>A new macro command of that type, or null for a value that is not a known type.</summary>
    public MacroCommand? Create(MacroCommandType type) => type switch
    {
        MacroCommandType.Sequence => _sequenceFactory.Create(),
        MacroCommandType.Parallel => _parallelFactory.Create(),
        _ => null,
    };
}
