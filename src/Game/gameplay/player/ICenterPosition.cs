/*
 * Supplies the pivot from which a part's initial push velocity is computed.
 */
using System.Numerics;

namespace StickyBlob.Game.Gameplay.Player;

public interface ICenterPosition
{
    Vector3 Center { get; }
}
