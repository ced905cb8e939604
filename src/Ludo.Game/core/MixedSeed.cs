namespace Ludo.Game;

/// <summary>
/// Seeds for the generators that controllers keep of their own (bots, automated players). A generator
/// seeded straight from a small number, or from the first draw of one, starts nearly the same for
/// neighbouring seeds; a 64-bit draw put through a strong mixer starts each one somewhere unrelated.
/// </summary>
public static class MixedSeed
{
    public static int From(System.Random source) => (int)(Mix((ulong)source.NextInt64()) & 0x7FFF_FFFF);

    public static System.Random NewRandom(System.Random source) => new(From(source));

    /// <summary>The finaliser of SplitMix64: every input bit reaches every output bit.</summary>
    static ulong Mix(ulong z)
    {
        z += 0x9E37_79B9_7F4A_7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
        return z ^ (z >> 31);
    }
}
