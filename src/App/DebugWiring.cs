#if DEBUG
using Korvel.Core.Analytics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Debugging;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.App;

/// <summary>
/// The debug console of a development build: the console over the game, the analytics events it lists, and the
/// options of the game and of the game core, added once the game has bound what they need.
/// </summary>
public static class DebugWiring
{
    public static DebugConsole Install(World world, DiContainer container, Func<bool> gameReady, bool open)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(gameReady);
        var console = DebugConsole.Install(world);
        DebugOptions.Install(world).OrderCategories(
            Korvel.GameCore.Main.DebugGame.GAME, StickyBlob.Game.Wiring.DebugGame.MOVEMENT, Korvel.GameCore.Main.DebugGame.ADS, Korvel.GameCore.Main.DebugGame.ANALYTICS);

        var go = world.CreateGameObject("DebugEvents");
        go.SetActive(false);
        var events = go.AddComponent<DebugEventsAnalyticsManager>();
        events.EventSent += console.AddEvent;
        go.SetActive(true);

        // The movement config and the level loader are bound while the game composes; the options come after.
        var added = false;
        IDisposable? waiting = null;
        void TryAdd(World w)
        {
            if (added || !gameReady())
            {
                return;
            }
            added = true;
            waiting?.Dispose();
            if (container.HasBinding<PlayerMovementConfig>())
            {
                StickyBlob.Game.Wiring.DebugGame.InitDebug(container, world);
            }
            else
            {
                Log.Warning("Debug console: no movement config is bound; the game's options are left out");
            }
            Korvel.GameCore.Main.DebugGame.InitDebug(container, world);
        }
        waiting = EventSubscription.Of<Action<World>>(TryAdd, h => world.FrameStarted += h, h => world.FrameStarted -= h);
        TryAdd(world);
        if (open)
        {
            console.Open();
        }
        return console;
    }
}
#endif
