namespace Platform;

/// <summary>Reads bytes [start, end) of an array most significant bit first.</summary>
internal ref struct FlacBitReader
{
    private readonly byte[] _data;
    private readonly int _end;
    private long _bit;

    public FlacBitReader(byte[] data, int start, int end)
    {
        _data = data;
        _end = end;
        _bit = (long)start * 8;
    }

    public readonly byte[] Data => _data;

    /// <summary>The whole bytes read so far, counted from the array's start.</summary>
    public readonly int BytePosition => (int)((_bit + 7) >> 3);

    public ulong ReadBits(int count)
    {
        if (count == 0)
        {
            return 0;
        }

        if (_bit + count > (long)_end * 8)
        {
            throw new FlacFormatException("the file ends inside a frame", ranOut: true);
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
            if (at >= _end)
            {
                throw new FlacFormatException("the file ends inside a frame", ranOut: true);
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

    /// <summary>Reads the frame or sample number, written in the UTF-8 style of up to seven bytes.</summary>
    public long ReadUtf8Number()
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

        long value = extra == 0 ? first : first & (0x7F >> extra);
        for (var i = 1; i < extra; i++)
        {
            var next = (int)ReadBits(8);
            if ((next & 0xC0) != 0x80)
            {
                throw new FlacFormatException("a frame has a broken frame number");
            }

            value = value << 6 | (long)(next & 0x3F);
        }

        return value;
    }

    public void AlignToByte() => _bit = (_bit + 7) & ~7L;
}
