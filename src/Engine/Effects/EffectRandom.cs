namespace StickyBlob.Engine.Effects;

/// <summary>
/// A small seeded generator (xorshift32 over a mixed seed) owned by one effect, so effects are reproducible
/// and never share or disturb a global random state.
/// </summary>
public struct EffectRandom
{
    private uint _state;

    public EffectRandom(uint seed) => _state = Mix(seed);

    /// <summary>Next value in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    // Spreads nearby seeds apart; xorshift cannot leave the all-zero state, so it is replaced.
    private static uint Mix(uint seed)
    {
        var z = seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        return z == 0 ? 0x6D2B79F5u : z;
    }
}
