using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Posebox.Tests.Content;

/// <summary>
/// Writes 16-bit FLAC files of verbatim frames, so a test can make a file as long as it likes,
/// with or without a seek table, with fixed or varying block sizes, holding the very samples it
/// chose (bytes that look like frame headers hidden in the sound included). The checksums are
/// the format's own; <see cref="Crc8"/> and <see cref="Crc16"/> are written here from the format's
/// description, independently of the decoder's.
/// </summary>
public static class FlacWriter
{
    /// <param name="seekEvery">Frames between seek points; 0 for no SEEKTABLE.</param>
    /// <param name="variable">Block sizes alternating between <paramref name="blockSize"/> and three quarters of it, numbered by sample.</param>
    public static byte[] Encode(short[] samples, int channels, int rate, int blockSize, int seekEvery = 0, bool variable = false)
    {
        var frames = samples.Length / channels;
        var audio = new MemoryStream();
        var points = new List<(long Sample, long Offset, int Count)>();
        var frame = 0;
        for (var start = 0; start < frames; frame++)
        {
            var size = Math.Min(variable && frame % 2 == 1 ? blockSize * 3 / 4 : blockSize, frames - start);
            if (seekEvery > 0 && frame % seekEvery == 0)
            {
                points.Add((start, audio.Length, size));
            }

            var bytes = Frame(samples, channels, start, size, variable ? start : frame, variable);
            audio.Write(bytes);
            start += size;
        }

        var file = new MemoryStream();
        file.Write("fLaC"u8);
        var info = new byte[34];
        BinaryPrimitives.WriteUInt16BigEndian(info, (ushort)(variable ? blockSize * 3 / 4 : blockSize));
        BinaryPrimitives.WriteUInt16BigEndian(info.AsSpan(2), (ushort)blockSize);
        var packed = ((ulong)(uint)rate << 44) | ((ulong)(uint)(channels - 1) << 41) | (15UL << 36) | (ulong)(uint)frames;
        BinaryPrimitives.WriteUInt64BigEndian(info.AsSpan(10), packed);
        var pcm = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2 * i), samples[i]);
        }

        MD5.HashData(pcm).CopyTo(info, 18);
        Block(file, 0, info, last: points.Count == 0);
        if (points.Count > 0)
        {
            var table = new byte[points.Count * 18];
            for (var i = 0; i < points.Count; i++)
            {
                BinaryPrimitives.WriteInt64BigEndian(table.AsSpan(18 * i), points[i].Sample);
                BinaryPrimitives.WriteInt64BigEndian(table.AsSpan(18 * i + 8), points[i].Offset);
                BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(18 * i + 16), (ushort)points[i].Count);
            }

            Block(file, 3, table, last: true);
        }

        audio.Position = 0;
        audio.CopyTo(file);
        return file.ToArray();
    }

    /// <summary>
    /// The bytes of a frame header for frame <paramref name="number"/> of this stream's shape but
    /// with a wrong checksum, as 16-bit samples to hide in the sound: what a search for a frame
    /// must not take for one.
    /// </summary>
    public static short[] FakeHeader(int number, int blockSize, int channels)
    {
        var header = Header(number, blockSize, channels, variable: false);
        header[^1] ^= 0x5A;
        if (header.Length % 2 == 1)
        {
            Array.Resize(ref header, header.Length + 1);
        }

        var fake = new short[header.Length / 2];
        for (var i = 0; i < fake.Length; i++)
        {
            fake[i] = BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(2 * i));
        }

        return fake;
    }

    /// <summary>The decoder's view of <paramref name="samples"/>: what a whole decode of the file gives.</summary>
    public static float[] Floats(short[] samples) => samples.Select(s => s / 32768f).ToArray();

    public static int Crc8(ReadOnlySpan<byte> bytes)
    {
        var crc = 0;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 0x80) != 0 ? ((crc << 1) ^ 0x07) & 0xFF : (crc << 1) & 0xFF;
            }
        }

        return crc;
    }

    public static int Crc16(ReadOnlySpan<byte> bytes)
    {
        var crc = 0;
        foreach (var b in bytes)
        {
            crc ^= b << 8;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 0x8000) != 0 ? ((crc << 1) ^ 0x8005) & 0xFFFF : (crc << 1) & 0xFFFF;
            }
        }

        return crc;
    }

    private static byte[] Frame(short[] samples, int channels, int start, int size, long number, bool variable)
    {
        var frame = new MemoryStream();
        frame.Write(Header(number, size, channels, variable));
        for (var c = 0; c < channels; c++)
        {
            // A verbatim subframe: its type, then each sample as it is.
            frame.WriteByte(0x02);
            for (var i = 0; i < size; i++)
            {
                var sample = samples[(start + i) * channels + c];
                frame.WriteByte((byte)(sample >> 8));
                frame.WriteByte((byte)sample);
            }
        }

        var crc = Crc16(frame.ToArray());
        frame.WriteByte((byte)(crc >> 8));
        frame.WriteByte((byte)crc);
        return frame.ToArray();
    }

    private static byte[] Header(long number, int size, int channels, bool variable)
    {
        var header = new List<byte> { 0xFF, (byte)(0xF8 | (variable ? 1 : 0)), 0x70, (byte)((channels - 1) << 4 | 4 << 1) };
        header.AddRange(Utf8Number(number));
        header.Add((byte)((size - 1) >> 8));
        header.Add((byte)(size - 1));
        header.Add((byte)Crc8(header.ToArray()));
        return header.ToArray();
    }

    private static byte[] Utf8Number(long value)
    {
        if (value < 0x80)
        {
            return [(byte)value];
        }

        var length = 2;
        while (length < 7 && value >= 1L << (5 * length + 1))
        {
            length++;
        }

        var bytes = new byte[length];
        for (var i = length - 1; i > 0; i--)
        {
            bytes[i] = (byte)(0x80 | (value & 0x3F));
            value >>= 6;
        }

        bytes[0] = (byte)((0xFF00 >> length) | (int)value);
        return bytes;
    }

    private static void Block(Stream file, int type, byte[] body, bool last)
    {
        file.WriteByte((byte)((last ? 0x80 : 0) | type));
        file.WriteByte((byte)(body.Length >> 16));
        file.WriteByte((byte)(body.Length >> 8));
        file.WriteByte((byte)body.Length);
        file.Write(body);
    }
}
