using System.Buffers.Binary;
using System.Text;
using Platform;

namespace Posebox.Mine;

/// <summary>
/// The title a song of the user's own is shown with: its title tag where the format has one
/// (ID3v2 "TIT2" or ID3v1 in MP3, the Vorbis comment "TITLE" in Ogg Vorbis, Opus and FLAC, the
/// RIFF "INAM" in WAV; QOA has none), else its file name with underscores as spaces.
/// </summary>
public static class SongTitle
{
    /// <summary>The most of a tag that is read: titles sit at the start of a file.</summary>
    private const int HeadBytes = 1 << 18;

    public const int LongestTitle = 80;

    public static string Of(string path)
    {
        string? tagged = null;
        try
        {
            tagged = Tagged(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or DecoderFallbackException)
        {
            // A tag that cannot be read is no title; the file name serves.
        }

        return Clean(tagged) ?? Clean(Path.GetFileNameWithoutExtension(path).Replace('_', ' ')) ?? "Song";
    }

    /// <summary>The title tag of the file, or null where it has none.</summary>
    public static string? Tagged(string path)
    {
        var head = Head(path);
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".mp3" => Id3v2(head) ?? Id3v1(path),
            ".flac" => Flac(head),
            ".ogg" or ".oga" or ".opus" => Ogg(head),
            ".wav" => Riff(path),
            _ => null,
        };
    }

    /// <summary>Control characters out, white space at the ends trimmed, at most <see cref="LongestTitle"/> characters; null if nothing is left.</summary>
    private static string? Clean(string? title)
    {
        if (title == null)
        {
            return null;
        }

        var text = new StringBuilder(title.Length);
        foreach (var c in title)
        {
            text.Append(char.IsControl(c) ? ' ' : c);
        }

        var clean = text.ToString().Trim();
        if (clean.Length > LongestTitle)
        {
            clean = clean[..LongestTitle].TrimEnd();
        }

        return clean.Length > 0 ? clean : null;
    }

    private static byte[] Head(string path)
    {
        using var stream = RegularFile.OpenRead(path);
        var buffer = new byte[(int)Math.Min(HeadBytes, stream.Length)];
        stream.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>The "TIT2" frame (v2.3, v2.4) or "TT2" (v2.2) of an ID3v2 tag at the start.</summary>
    private static string? Id3v2(byte[] head)
    {
        if (head.Length < 10 || head[0] != 'I' || head[1] != 'D' || head[2] != '3')
        {
            return null;
        }

        var version = head[3];
        var size = Synchsafe(head.AsSpan(6, 4));
        var end = Math.Min(head.Length, 10 + size);
        var at = 10;
        if ((head[5] & 0x40) != 0 && version >= 3 && at + 4 <= end)
        {
            // An extended header comes first; skip it.
            var extended = version == 4 ? Synchsafe(head.AsSpan(at, 4)) : (int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(at, 4)) + 4;
            at += extended;
        }

        var idLength = version == 2 ? 3 : 4;
        var headerLength = version == 2 ? 6 : 10;
        while (at + headerLength <= end)
        {
            var id = Encoding.ASCII.GetString(head, at, idLength);
            if (id[0] == '\0')
            {
                break;
            }

            int length = version switch
            {
                2 => (head[at + 3] << 16) | (head[at + 4] << 8) | head[at + 5],
                3 => (int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(at + 4, 4)),
                _ => Synchsafe(head.AsSpan(at + 4, 4)),
            };
            var body = at + headerLength;
            if (length < 0 || body + length > end)
            {
                break;
            }

            if (id is "TIT2" or "TT2")
            {
                return Id3Text(head.AsSpan(body, length));
            }

            at = body + length;
        }

        return null;
    }

    /// <summary>An ID3v2 text frame's body: an encoding byte, then the text in it.</summary>
    private static string? Id3Text(ReadOnlySpan<byte> body)
    {
        if (body.Length < 2)
        {
            return null;
        }

        var text = body[1..];
        if (body[0] is 1 or 2 && text.Length % 2 == 1)
        {
            // A one-byte terminator where two belong: a whole number of 16-bit units is read.
            text = text[..^1];
        }

        var decoded = body[0] switch
        {
            0 => Encoding.Latin1.GetString(text),
            1 when text.Length >= 2 && text[0] == 0xFE && text[1] == 0xFF => Encoding.BigEndianUnicode.GetString(text[2..]),
            1 when text.Length >= 2 && text[0] == 0xFF && text[1] == 0xFE => Encoding.Unicode.GetString(text[2..]),
            1 => Encoding.Unicode.GetString(text),
            2 => Encoding.BigEndianUnicode.GetString(text),
            _ => Encoding.UTF8.GetString(text),
        };

        // Several values are separated by NUL; the first is the title.
        var nul = decoded.IndexOf('\0');
        return nul >= 0 ? decoded[..nul] : decoded;
    }

    private static int Synchsafe(ReadOnlySpan<byte> bytes) => (bytes[0] & 0x7F) << 21 | (bytes[1] & 0x7F) << 14 | (bytes[2] & 0x7F) << 7 | (bytes[3] & 0x7F);

    /// <summary>The 30-byte title of an ID3v1 tag in the last 128 bytes.</summary>
    private static string? Id3v1(string path)
    {
        using var stream = RegularFile.OpenRead(path);
        if (stream.Length < 128)
        {
            return null;
        }

        stream.Seek(-128, SeekOrigin.End);
        var tag = new byte[128];
        stream.ReadExactly(tag);
        if (tag[0] != 'T' || tag[1] != 'A' || tag[2] != 'G')
        {
            return null;
        }

        return Encoding.Latin1.GetString(tag, 3, 30).TrimEnd('\0', ' ');
    }

    /// <summary>The TITLE comment of a FLAC file's VORBIS_COMMENT block.</summary>
    private static string? Flac(byte[] head)
    {
        if (head.Length < 4 || head[0] != 'f' || head[1] != 'L' || head[2] != 'a' || head[3] != 'C')
        {
            return null;
        }

        var at = 4;
        while (at + 4 <= head.Length)
        {
            var last = (head[at] & 0x80) != 0;
            var type = head[at] & 0x7F;
            var length = (head[at + 1] << 16) | (head[at + 2] << 8) | head[at + 3];
            at += 4;
            if (at + length > head.Length)
            {
                return null;
            }

            if (type == 4)
            {
                return VorbisTitle(head.AsSpan(at, length));
            }

            if (last)
            {
                return null;
            }

            at += length;
        }

        return null;
    }

    /// <summary>The comment header of an Ogg stream (its second packet), Vorbis or Opus.</summary>
    private static string? Ogg(byte[] head)
    {
        var packets = new List<byte[]>();
        var packet = new List<byte>();
        var at = 0;
        while (at + 27 <= head.Length && packets.Count < 2)
        {
            if (head[at] != 'O' || head[at + 1] != 'g' || head[at + 2] != 'g' || head[at + 3] != 'S')
            {
                return null;
            }

            var segments = head[at + 26];
            var table = at + 27;
            var data = table + segments;
            for (var s = 0; s < segments && data <= head.Length; s++)
            {
                var size = head[table + s];
                if (data + size > head.Length)
                {
                    return null;
                }

                packet.AddRange(head.AsSpan(data, size));
                data += size;
                if (size < 255)
                {
                    packets.Add(packet.ToArray());
                    packet.Clear();
                }
            }

            at = data;
        }

        if (packets.Count < 2)
        {
            return null;
        }

        var comments = packets[1];
        if (comments.Length > 7 && comments[0] == 3 && Encoding.ASCII.GetString(comments, 1, 6) == "vorbis")
        {
            return VorbisTitle(comments.AsSpan(7));
        }

        if (comments.Length > 8 && Encoding.ASCII.GetString(comments, 0, 8) == "OpusTags")
        {
            return VorbisTitle(comments.AsSpan(8));
        }

        return null;
    }

    /// <summary>The TITLE of a Vorbis comment list: a vendor string, then "KEY=value" strings, each after its little-endian length.</summary>
    private static string? VorbisTitle(ReadOnlySpan<byte> block)
    {
        if (block.Length < 8)
        {
            return null;
        }

        var vendor = (int)BinaryPrimitives.ReadUInt32LittleEndian(block);
        var at = 4 + vendor;
        if (vendor < 0 || at + 4 > block.Length)
        {
            return null;
        }

        var count = BinaryPrimitives.ReadUInt32LittleEndian(block[at..]);
        at += 4;
        for (var i = 0u; i < count && at + 4 <= block.Length; i++)
        {
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(block[at..]);
            at += 4;
            if (length < 0 || at + length > block.Length)
            {
                return null;
            }

            var comment = Encoding.UTF8.GetString(block.Slice(at, length));
            at += length;
            var equals = comment.IndexOf('=');
            if (equals > 0 && comment[..equals].Equals("TITLE", StringComparison.OrdinalIgnoreCase))
            {
                return comment[(equals + 1)..];
            }
        }

        return null;
    }

    /// <summary>The INAM entry of a WAV file's LIST INFO chunk, which may come before or after the sound.</summary>
    private static string? Riff(string path)
    {
        using var stream = RegularFile.OpenRead(path);
        Span<byte> header = stackalloc byte[12];
        if (stream.Read(header) < 12 || Encoding.ASCII.GetString(header[..4]) != "RIFF" || Encoding.ASCII.GetString(header[8..12]) != "WAVE")
        {
            return null;
        }

        Span<byte> chunk = stackalloc byte[8];
        while (stream.Read(chunk) == 8)
        {
            var id = Encoding.ASCII.GetString(chunk[..4]);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var body = stream.Position;
            if (id == "LIST" && size is >= 4 and <= HeadBytes)
            {
                var list = new byte[size];
                stream.ReadExactly(list);
                if (Encoding.ASCII.GetString(list, 0, 4) == "INFO" && Info(list) is { } title)
                {
                    return title;
                }
            }

            stream.Position = body + size + (size & 1);
        }

        return null;
    }

    private static string? Info(byte[] list)
    {
        var at = 4;
        while (at + 8 <= list.Length)
        {
            var id = Encoding.ASCII.GetString(list, at, 4);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(list.AsSpan(at + 4));
            if (size < 0 || at + 8 + size > list.Length)
            {
                return null;
            }

            if (id == "INAM")
            {
                return Encoding.UTF8.GetString(list, at + 8, size).TrimEnd('\0');
            }

            at += 8 + size + (size & 1);
        }

        return null;
    }
}
