namespace Posebox.Content;

/// <summary>
/// PCG32 (a 64-bit linear congruential state with a permuted 32-bit output). The default pack
/// must come out byte for byte the same on every run and every runtime version, so it draws
/// from this fixed algorithm rather than from <see cref="Random"/>.
/// </summary>
public sealed class SeededRandom
{
    private const ulong Multiplier = 6364136223846793005UL;
    private readonly ulong _increment;
    private ulong _state;

    public SeededRandom(ulong seed, ulong stream = 0)
    {
        _increment = stream << 1 | 1;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        var old = _state;
        _state = old * Multiplier + _increment;
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rotation = (int)(old >> 59);
        return xorShifted >> rotation | xorShifted << (-rotation & 31);
    }

    /// <summary>An integer from 0 up to, not including, <paramref name="max"/>.</summary>
    public int Next(int max) => max <= 0 ? 0 : (int)((ulong)NextUInt() * (uint)max >> 32);

    /// <summary>An integer from min up to, not including, max.</summary>
    public int Next(int min, int max) => min + Next(max - min);

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + NextFloat() * (max - min);

    public bool Chance(float probability) => NextFloat() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];
}
