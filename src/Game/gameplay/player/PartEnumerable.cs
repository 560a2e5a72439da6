/*
 * Works with foreach by pattern, without an interface, so neither struct is boxed.
 */
namespace StickyBlob.Game.Gameplay.Player;

/// <summary>The blob's parts in list order, skipping empty and destroyed entries, without allocating.</summary>
internal readonly struct PartEnumerable(StickyPlayerMesh? mesh)
{
    /// <summary>
    /// No mesh passes on a null list, which MoveNext treats as empty.
    /// </summary>
    public Enumerator GetEnumerator() => new(mesh?.m_parts);

    public struct Enumerator(List<StickyPart>? parts)
    {
        private int m_index = -1;

        public readonly StickyPart Current => parts![m_index];

        public bool MoveNext()
        {
            if (parts is null)
            {
                return false;
            }
            // Count is reread at each step, so removing entries mid-loop can skip parts rather
            // than throw.
            while (++m_index < parts.Count)
            {
                if (parts[m_index] is { IsDestroyed: false })
                {
                    return true;
                }
            }
            return false;
        }
    }
}
