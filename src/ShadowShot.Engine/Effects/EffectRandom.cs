namespace ShadowShot.Engine.Effects;

/// <summary>A small xorshift generator: the same seed gives the same particles on every run.</summary>
internal struct EffectRandom
{
    uint state;

    public EffectRandom(uint seed)
    {
        // Spread neighbouring seeds apart; xorshift also needs a state other than zero.
        var z = seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        state = z == 0 ? 0x6D2B79F5u : z;
    }

    /// <summary>A value in [0, 1).</summary>
    public float NextFloat()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
