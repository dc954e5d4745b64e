namespace Tabrin.LocalServer.Game.Table;

/// <summary>
/// The table's seeded randomness. Every draw is a pure function of the world seed and the draw's own keys
/// (table, scene, bird, bullet ...), so the same seed gives the same birds and the same catches whatever order
/// the requests of different seats arrive in.
/// </summary>
public static class TableRandom
{
    /// <summary>A value in [0, 1) for the keys.</summary>
    public static double Unit(long seed, params ReadOnlySpan<long> keys) => (Mix(seed, keys) >> 11) * (1.0 / (1UL << 53));

    /// <summary>A generator for a sequence of draws under the keys (a scene's bird schedule).</summary>
    public static Sequence Start(long seed, params ReadOnlySpan<long> keys) => new(Mix(seed, keys));

    private static ulong Mix(long seed, ReadOnlySpan<long> keys)
    {
        var h = SplitMix((ulong)seed);
        foreach (var k in keys) h = SplitMix(h ^ (ulong)k);
        return h;
    }

    private static ulong SplitMix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public struct Sequence(ulong state)
    {
        private ulong _state = state;

        public double Next()
        {
            _state = SplitMix(_state);
            return (_state >> 11) * (1.0 / (1UL << 53));
        }

        /// <summary>An integer in [min, max].</summary>
        public int Next(int min, int max) => min + (int)(Next() * (max - min + 1));
    }
}
