using Korvel.GameCore.Gameplay;
using Modules.Core.Modules.Scripts.Modules;

namespace Korvel.ResultScreen;

/// <summary>The result screen feature module ("ResultScreenModule"), shown with the level's session record.</summary>
public class ResultScreenModule : ModuleWithArgs<SessionArgs>
{
    public const string MODULE_NAME = "ResultScreenModule";
}
