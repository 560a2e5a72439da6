namespace StickyBlob.Game.Gameplay.Screens;

/// <summary>The game's own panel ids (the manifest ids of their templates).</summary>
public static class UIPanels
{
    public const string GamePanel = "8b5a43a22e3d742f3a0edf1e2e1283ce";
    public const string LosePanel = "b7d00f8abd0d2405786e0a6bb215ad2c";
}
