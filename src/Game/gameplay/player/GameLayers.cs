using StickyBlob.Engine.Core;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>Layer numbers the game needs, looked up by name the first time they are used.</summary>
public static class GameLayers
{
    public const string STICK_NAME = "Stick";

    private static int? _stick;

    /// <summary>The layer of surfaces a sticky part clings to (-1 when no layer has the name).</summary>
    public static int STICK_INDEX => _stick ??= LayerNames.NameToLayer(STICK_NAME);
}
