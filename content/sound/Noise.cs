using System.Numerics;
using System.Runtime.CompilerServices;

namespace Posebox.Content.Sound;

/// <summary>White noise in -1..1 from a 32-bit xorshift; a value type so loops keep it in registers.</summary>
internal struct Noise
{
    /// <summary>
    /// The generator's step is linear over bits, so stepping 2^k times is a 32 x 32 bit matrix:
    /// row k holds, for each bit j, where 2^k steps take the state with only bit j set.
    /// </summary>
    private static readonly uint[][] Jumps = JumpTable();

    private uint _state;

    public Noise(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        var x = Step(_state);
        _state = x;
        return (int)x * (1f / 2147483648f);
    }

    /// <summary>Moves on as far as <paramref name="count"/> calls of <see cref="Next"/> would, in a few hundred operations.</summary>
    public void Skip(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var bits = (uint)count;
        while (bits != 0)
        {
            var k = BitOperations.TrailingZeroCount(bits);
            _state = Apply(Jumps[k], _state);
            bits &= bits - 1;
        }
    }

    private static uint Step(uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }

    private static uint Apply(uint[] jump, uint state)
    {
        var result = 0u;
        while (state != 0)
        {
            result ^= jump[BitOperations.TrailingZeroCount(state)];
            state &= state - 1;
        }

        return result;
    }

    private static uint[][] JumpTable()
    {
        var table = new uint[31][];
        table[0] = new uint[32];
        for (var j = 0; j < 32; j++)
        {
            table[0][j] = Step(1u << j);
        }

        for (var k = 1; k < table.Length; k++)
        {
            table[k] = new uint[32];
            for (var j = 0; j < 32; j++)
            {
                table[k][j] = Apply(table[k - 1], Apply(table[k - 1], 1u << j));
            }
        }

        return table;
    }
}
