namespace Posebox.Content;

/// <summary>White noise in -1..1 from a 32-bit xorshift; a value type so loops keep it in registers.</summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (int)x * (1f / 2147483648f);
    }
}
