namespace StickyBlob.Game;

/// <summary>Names the game's assembly for registries that scan it.</summary>
public static class GameAssembly
{
}
