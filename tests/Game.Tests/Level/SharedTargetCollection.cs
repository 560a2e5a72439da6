using StickyBlob.Game.Gameplay.Catapult;

namespace StickyBlob.Game.Tests.Level;

/// <summary>
/// Tests that arm levels share <see cref="ThrowTargetController.IsSendEvent"/> (one flag for every target, as the
/// game has it): they run one at a time, apart from the other classes, and each rig starts from a reset.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedTargetCollection
{
    public const string Name = "Shared throw-target flag";
}
