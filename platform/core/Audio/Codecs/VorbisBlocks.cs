namespace Platform;

/// <summary>
/// The block size of each Vorbis packet, from the two block sizes of the identification header and
/// the block flag of each mode of the setup header, and so how many samples a packet adds (a
/// quarter of its block and a quarter of the block before it). A seek starts only at a page whose
/// granule position its packets bear out, and where no change of block size meets the decoder's
/// pre-roll, which early streams' window flags get wrong.
/// </summary>
internal sealed class VorbisBlocks
{
    private readonly int _short;
    private readonly int _long;
    private readonly bool[] _longModes;
    private readonly int _modeBits;

    private VorbisBlocks(int shortBlock, int longBlock, bool[] longModes)
    {
        _short = shortBlock;
        _long = longBlock;
        _longModes = longModes;
        _modeBits = 0;
        while (1 << _modeBits < longModes.Length)
        {
            _modeBits++;
        }
    }

    /// <summary>The block size of an audio packet from its first byte; 0 for anything else.</summary>
    public int BlockSize(byte first)
    {
        if ((first & 1) != 0)
        {
            return 0;
        }

        var mode = (first >> 1) & ((1 << _modeBits) - 1);
        return mode < _longModes.Length ? (_longModes[mode] ? _long : _short) : 0;
    }

    /// <summary>The samples a packet of <paramref name="block"/> adds after one of <paramref name="previous"/>.</summary>
    public static int Samples(int previous, int block) => previous == 0 || block == 0 ? 0 : previous / 4 + block / 4;

    /// <summary>
    /// Reads the block sizes and the modes' block flags, or null where the headers are not as
    /// expected (the granule positions are then taken as they are). The modes close the setup
    /// header, after its codebooks, so they are read backwards from its framing bit: groups of
    /// 41 bits whose window and transform types are zero, as many as the mode count before them says.
    /// </summary>
    public static VorbisBlocks? Read(ReadOnlySpan<byte> identification, ReadOnlySpan<byte> setup)
    {
        if (identification.Length < 30 || setup.Length < 8)
        {
            return null;
        }

        var shortBlock = 1 << (identification[28] & 0xF);
        var longBlock = 1 << (identification[28] >> 4);
        var last = setup.Length - 1;
        while (last >= 0 && setup[last] == 0)
        {
            last--;
        }

        if (last < 0)
        {
            return null;
        }

        // The framing bit is the last bit set; the modes end just before it.
        var end = last * 8 + 7 - System.Numerics.BitOperations.LeadingZeroCount((uint)setup[last]) + 24;
        var flags = new List<bool>();
        var at = end;
        while (flags.Count < 64 && at - 41 >= 0 && Bits(setup, at - 40, 32) == 0)
        {
            flags.Add(Bits(setup, at - 41, 1) == 1);
            at -= 41;
        }

        // Bits before the real modes can look like modes too: the count field settles how many there are.
        for (var count = flags.Count; count > 0; count--)
        {
            var countAt = end - 41 * count - 6;
            if (countAt >= 0 && Bits(setup, countAt, 6) == count - 1)
            {
                var longModes = flags.GetRange(0, count);
                longModes.Reverse();
                return new VorbisBlocks(shortBlock, longBlock, longModes.ToArray());
            }
        }

        return null;
    }

    /// <summary>The <paramref name="count"/> bits from bit <paramref name="from"/> on, least significant first, as Vorbis packs them.</summary>
    private static int Bits(ReadOnlySpan<byte> bytes, int from, int count)
    {
        var value = 0;
        for (var i = 0; i < count; i++)
        {
            var bit = from + i;
            value |= ((bytes[bit >> 3] >> (bit & 7)) & 1) << i;
        }

        return value;
    }
}
