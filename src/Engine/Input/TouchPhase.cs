/*
 * Names touch steps; TouchService ignores Move and Up without a Down.
 */
namespace StickyBlob.Engine.Input;

public enum TouchPhase
{
    Down = 0,
    Move = 1,
    Up = 2,
}
