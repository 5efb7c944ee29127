using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, one or two
/// channels, any sample rate. Problems end in an <see cref="InvalidDataException"/> whose message
/// starts with the file's name.
/// </summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioHeader ReadHeader(string path)
    {
        using var stream = CodecFile.OpenRead(path);
        return ReadLayout(stream, path).Header;
    }

    public static float[] Decode(string path) => Decode(path, out _);

    public static float[] Decode(string path, out AudioHeader header)
    {
        using var stream = CodecFile.OpenRead(path);
        var layout = ReadLayout(stream, path);
        header = layout.Header;
        var data = new byte[layout.DataLength];
        stream.Position = layout.DataOffset;
        stream.ReadExactly(data);
        return ToFloats(data, layout);
    }

    public static AudioClip Load(string path, string name)
    {
        var samples = Decode(path, out var header);
        return new AudioClip(name, samples, header.Channels, header.Frequency);
    }

    private static Layout ReadLayout(Stream stream, string source)
    {
        Span<byte> head = stackalloc byte[12];
        if (stream.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12)
        {
            throw CodecFile.Problem(source, "too short to be a WAV file");
        }

        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            throw CodecFile.Problem(source, "not a WAV file (no RIFF/WAVE header)");
        }

        Format? format = null;
        Span<byte> chunk = stackalloc byte[8];
        var fileLength = stream.Length;
        while (stream.Position + 8 <= fileLength)
        {
            stream.ReadExactly(chunk);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var bodyStart = stream.Position;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (bodyStart + Math.Min(size, 40u) > fileLength)
                {
                    throw CodecFile.Problem(source, $"the fmt chunk is cut short ({fileLength - bodyStart} of {size} bytes): the file ends inside its header");
                }

                format = ReadFormat(stream, size, source);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (format is not { } f)
                {
                    throw CodecFile.Problem(source, "the data chunk comes before the fmt chunk");
                }

                // A data chunk the file ends inside is a copy cut short: its whole frames are the
                // sound. One of the greatest size is a stream's, whose writer could not go back
                // to give its length: it runs to the end of the file.
                var unknown = size == uint.MaxValue;
                var cut = !unknown && bodyStart + size > fileLength;
                var frames = (cut || unknown ? fileLength - bodyStart : size) / f.BlockAlign;
                if (frames > int.MaxValue / f.Channels)
                {
                    throw CodecFile.Problem(source, "too long for one clip");
                }

                if (cut && frames == 0)
                {
                    throw CodecFile.Problem(source, $"the data chunk is cut short ({fileLength - bodyStart} of {size} bytes): no sound is left");
                }

                return new Layout(new AudioHeader(f.Channels, f.Frequency, (int)frames) { CutShort = cut }, f, bodyStart, (int)(frames * f.BlockAlign));
            }

            // Chunks are padded to an even length.
            stream.Position = bodyStart + size + (size & 1);
        }

        throw CodecFile.Problem(source, format == null ? "no fmt chunk" : "no data chunk");
    }

    private static Format ReadFormat(Stream stream, uint size, string source)
    {
        if (size < 16)
        {
            throw CodecFile.Problem(source, $"the fmt chunk is {size} bytes, expected at least 16");
        }

        Span<byte> fmt = stackalloc byte[40];
        var length = (int)Math.Min(size, 40u);
        stream.ReadExactly(fmt[..length]);
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var frequency = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == FormatExtensible)
        {
            if (length < 26)
            {
                throw CodecFile.Problem(source, "the extensible fmt chunk has no sub-format");
            }

            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }

        if (tag != FormatPcm && tag != FormatFloat)
        {
            throw CodecFile.Problem(source, $"unsupported sample format {tag} (PCM or float only)");
        }

        if (tag == FormatPcm && bits is not (8 or 16 or 24 or 32))
        {
            throw CodecFile.Problem(source, $"unsupported PCM sample size of {bits} bits (8, 16, 24 or 32)");
        }

        if (tag == FormatFloat && bits != 32)
        {
            throw CodecFile.Problem(source, $"unsupported float sample size of {bits} bits (32 only)");
        }

        if (channels is < 1 or > 2)
        {
            throw CodecFile.Problem(source, $"{channels} channels (mono or stereo only)");
        }

        if (frequency is 0 or > int.MaxValue)
        {
            throw CodecFile.Problem(source, $"invalid sample rate {frequency}");
        }

        if (blockAlign != channels * bits / 8)
        {
            throw CodecFile.Problem(source, $"block size {blockAlign} does not match {channels} channels of {bits} bits");
        }

        return new Format(tag == FormatFloat, channels, (int)frequency, bits, blockAlign);
    }

    /// <summary>A reader that converts the data chunk a block at a time and restarts at any frame.</summary>
    public static IAudioFrameReader OpenReader(string path)
    {
        var stream = CodecFile.OpenRead(path);
        try
        {
            var layout = ReadLayout(stream, path);
            return new WavFrameReader(stream, path, layout.Header, layout.DataOffset, layout.Format.BlockAlign, layout.Format.Bits, layout.Format.IsFloat);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static float[] ToFloats(byte[] data, Layout layout)
    {
        var result = new float[data.Length / (layout.Format.Bits / 8)];
        ToFloats(data, layout.Format.Bits, layout.Format.IsFloat, result);
        return result;
    }

    /// <summary>Converts whole samples of <paramref name="data"/> into <paramref name="result"/>, one float per sample.</summary>
    internal static void ToFloats(ReadOnlySpan<byte> data, int bits, bool isFloat, Span<float> result)
    {
        var bytesPerSample = bits / 8;
        var count = Math.Min(result.Length, data.Length / bytesPerSample);
        if (isFloat)
        {
            for (var i = 0; i < count; i++)
            {
                var value = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                result[i] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
            }

            return;
        }

        switch (bytesPerSample)
        {
            case 1:
                for (var i = 0; i < count; i++)
                {
                    result[i] = (data[i] - 128) / 128f;
                }

                break;
            case 2:
                for (var i = 0; i < count; i++)
                {
                    result[i] = (short)(data[2 * i] | data[2 * i + 1] << 8) / 32768f;
                }

                break;
            case 3:
                for (var i = 0; i < count; i++)
                {
                    var p = 3 * i;
                    var value = (data[p] << 8 | data[p + 1] << 16 | data[p + 2] << 24) >> 8;
                    result[i] = value / 8388608f;
                }

                break;
            default:
                for (var i = 0; i < count; i++)
                {
                    result[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(data[(4 * i)..]) / 2147483648.0);
                }

                break;
        }
    }

    private readonly record struct Format(bool IsFloat, int Channels, int Frequency, int Bits, int BlockAlign);

    private readonly record struct Layout(AudioHeader Header, Format Format, long DataOffset, int DataLength);
}
