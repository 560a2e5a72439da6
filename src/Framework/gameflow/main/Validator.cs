using Modules.Core.Modules.Scripts.Modules;

namespace Korvel.GameCore.Main;

/// <summary>The game-core module's show rule: it may always show.</summary>
public sealed class Validator : ModuleShowValidator
{
    public override bool CanShow(BaseModule.AbstractArgs? args) => true;
}
