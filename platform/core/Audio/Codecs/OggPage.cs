using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// One Ogg page of a file, read from a <see cref="FileWindow"/>: where it is, its flags, granule
/// position and segment table. Only a whole page whose checksum matches is read, so a stray
/// "OggS" inside a packet, or a page cut off by the end of the file, is never taken for one.
/// </summary>
internal readonly record struct OggPage(long Offset, int HeaderLength, int BodyLength, int Flags, long Granule, uint Serial, uint Sequence, int Segments)
{
    private const int Continued = 1;
    private const int EndOfStream = 4;
    private static readonly uint[] CrcTable = MakeCrcTable();

    public long End => Offset + HeaderLength + BodyLength;

    /// <summary>Whether the page starts with the rest of a packet begun on the page before.</summary>
    public bool IsContinuation => (Flags & Continued) != 0;

    public bool IsEndOfStream => (Flags & EndOfStream) != 0;

    /// <summary>The length of segment <paramref name="index"/>, read through the window (which reads the page's header again if it has moved on).</summary>
    public int SegmentLength(FileWindow window, int index)
    {
        window.Load(Offset, HeaderLength);
        return window.Bytes[window.IndexOf(Offset) + 27 + index];
    }

    /// <summary>The index of the last segment that ends a packet on this page, -1 if none does.</summary>
    public int LastPacketEnd(FileWindow window)
    {
        for (var i = Segments - 1; i >= 0; i--)
        {
            if (SegmentLength(window, i) < 255)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Reads the page at <paramref name="offset"/> and leaves all of it in the window; false if there is no whole, sound page there.</summary>
    public static bool TryRead(FileWindow window, long offset, out OggPage page)
    {
        page = default;
        window.Load(offset, 27);
        var at = window.IndexOf(offset);
        var bytes = window.Bytes;
        if (window.Length - at < 27 || !bytes.AsSpan(at, 4).SequenceEqual("OggS"u8) || bytes[at + 4] != 0)
        {
            return false;
        }

        var segments = bytes[at + 26];
        window.Load(offset, 27 + segments);
        at = window.IndexOf(offset);
        if (window.Length - at < 27 + segments)
        {
            return false;
        }

        var body = 0;
        for (var i = 0; i < segments; i++)
        {
            body += window.Bytes[at + 27 + i];
        }

        var total = 27 + segments + body;
        window.Load(offset, total);
        at = window.IndexOf(offset);
        bytes = window.Bytes;
        if (window.Length - at < total)
        {
            return false;
        }

        var header = bytes.AsSpan(at, 27);
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(header[22..]);
        if (Crc(bytes.AsSpan(at, total)) != stored)
        {
            return false;
        }

        page = new OggPage(offset, 27 + segments, body, header[5], BinaryPrimitives.ReadInt64LittleEndian(header[6..]), BinaryPrimitives.ReadUInt32LittleEndian(header[14..]), BinaryPrimitives.ReadUInt32LittleEndian(header[18..]), segments);
        return true;
    }

    /// <summary>The next whole page at or after <paramref name="from"/> and before <paramref name="before"/>, searching for its capture pattern.</summary>
    public static bool TryFind(FileWindow window, long from, long before, out OggPage page)
    {
        var at = from;
        while (at < before)
        {
            window.Load(at, 4);
            var span = window.Bytes.AsSpan(window.IndexOf(at), window.Length - window.IndexOf(at));
            if (span.Length < 4)
            {
                break;
            }

            var found = span.IndexOf("OggS"u8);
            if (found < 0)
            {
                at += span.Length - 3;
                continue;
            }

            at += found;
            if (at >= before)
            {
                break;
            }

            if (TryRead(window, at, out page))
            {
                return true;
            }

            at++;
        }

        page = default;
        return false;
    }

    /// <summary>The page's checksum, computed with its own checksum field taken as zero.</summary>
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ b];
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var crc = i << 24;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }

            table[i] = crc;
        }

        return table;
    }
}
