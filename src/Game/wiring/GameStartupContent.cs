/*
 * Lists the layers, template, state graph and level label that the content must supply, as one
 * requirements object.
 */
using Korvel.GameCore.States;
using StickyBlob.Engine.Content;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Wiring;

/// <summary>The content the game cannot run without; the app checks it before anything starts.</summary>
public static class GameStartupContent
{
    public const string PLAYER_TEMPLATE = "tpl-player";
    public const string STATE_GRAPH = "graph-game-states";
    public const string LEVEL_LABEL = "Level";
    public const string PLAYER_LAYER = "Player";

    /// <summary>
    /// Each call builds a new state registry that includes the game's own loading state, so the
    /// graph's behaviour names can be matched against it.
    /// </summary>
    public static StartupContent Requirements() => new()
    {
        Layers = [GameLayers.STICK_NAME, PLAYER_LAYER],
        Assets = [PLAYER_TEMPLATE],
        StateGraph = STATE_GRAPH,
        StateBehaviours = GameInstaller.CreateStateRegistry(),
        AtLeastOneOf = LEVEL_LABEL,
    };
}
