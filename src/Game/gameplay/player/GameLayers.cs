using StickyBlob.Engine.Core;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>Layer numbers the game needs, looked up by name the first time they are used.</summary>
public static class GameLayers
{
    public const string STICK_NAME = "Stick";

    private static readonly LayerIndex Stick = new(STICK_NAME);

    /// <summary>The layer of surfaces a sticky part clings to (-1 while no layer has the name; read again until one has).</summary>
    public static int STICK_INDEX => Stick.Value;
}
