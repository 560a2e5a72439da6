#if DEBUG
using Korvel.Core.Analytics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Debugging;

namespace StickyBlob.App;

/// <summary>
/// The debug console of a development build, over the game: the console itself and the analytics events it lists.
/// Its options come from the game-core module and the level root as they start (their <c>InitDebug</c>).
/// </summary>
public static class DebugWiring
{
    public static DebugConsole Install(World world, bool open)
    {
        ArgumentNullException.ThrowIfNull(world);
        var console = DebugConsole.Install(world);
        DebugOptions.Install(world).OrderCategories(
            Korvel.GameCore.Main.DebugGame.GAME, StickyBlob.Game.Wiring.DebugGame.MOVEMENT, Korvel.GameCore.Main.DebugGame.ADS, Korvel.GameCore.Main.DebugGame.ANALYTICS);

        var go = world.CreateGameObject("DebugEvents");
        go.SetActive(false);
        var events = go.AddComponent<DebugEventsAnalyticsManager>();
        events.EventSent += console.AddEvent;
        go.SetActive(true);
        if (open)
        {
            console.Open();
        }
        return console;
    }
}
#endif
