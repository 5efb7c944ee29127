namespace Platform;

/// <summary>Reads a byte array most significant bit first.</summary>
internal ref struct FlacBitReader
{
    private readonly byte[] _data;
    private long _bit;

    public FlacBitReader(byte[] data, int start)
    {
        _data = data;
        _bit = (long)start * 8;
    }

    public readonly long BytesLeft => _data.Length - (_bit + 7) / 8;

    /// <summary>Whether a frame starts here: the 14-bit sync code 11111111111110.</summary>
    public readonly bool PeekSync()
    {
        var at = (int)(_bit / 8);
        return _bit % 8 == 0 && at + 1 < _data.Length && _data[at] == 0xFF && (_data[at + 1] & 0xFC) == 0xF8;
    }

    public ulong ReadBits(int count)
    {
        if (count == 0)
        {
            return 0;
        }

        if (_bit + count > (long)_data.Length * 8)
        {
            throw new FlacFormatException("the file ends inside a frame");
        }

        ulong value = 0;
        var left = count;
        while (left > 0)
        {
            var at = (int)(_bit >> 3);
            var offset = (int)(_bit & 7);
            var take = Math.Min(8 - offset, left);
            var bits = (_data[at] >> (8 - offset - take)) & ((1 << take) - 1);
            value = (value << take) | (uint)bits;
            left -= take;
            _bit += take;
        }

        return value;
    }

    public long ReadSigned(int count)
    {
        var value = ReadBits(count);
        var shift = 64 - count;
        return (long)(value << shift) >> shift;
    }

    /// <summary>Counts zero bits up to the next one bit, and passes that one.</summary>
    public int ReadUnary()
    {
        var zeros = 0;
        while (true)
        {
            var at = (int)(_bit >> 3);
            if (at >= _data.Length)
            {
                throw new FlacFormatException("the file ends inside a frame");
            }

            var offset = (int)(_bit & 7);
            var rest = (byte)(_data[at] << offset);
            if (rest == 0)
            {
                zeros += 8 - offset;
                _bit += 8 - offset;
                continue;
            }

            var leading = System.Numerics.BitOperations.LeadingZeroCount((uint)rest) - 24;
            zeros += leading;
            _bit += leading + 1;
            return zeros;
        }
    }

    /// <summary>Passes the frame or sample number, written in the UTF-8 style of up to seven bytes.</summary>
    public void SkipUtf8Number()
    {
        var first = (int)ReadBits(8);
        var extra = 0;
        while (extra < 7 && (first & (0x80 >> extra)) != 0)
        {
            extra++;
        }

        if (extra == 1 || extra == 7 && first != 0xFE)
        {
            throw new FlacFormatException("a frame has a broken frame number");
        }

        for (var i = 1; i < extra; i++)
        {
            ReadBits(8);
        }
    }

    public void AlignToByte() => _bit = (_bit + 7) & ~7L;
}
