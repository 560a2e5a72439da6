using StickyBlob.Engine.Core;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>The blob's body: a fresh copy for every level, carrying the sticky parts and the jelly skin.</summary>
public class StickyPlayerMesh : Component
{
}
