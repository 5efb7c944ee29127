using System.Buffers.Binary;

namespace Platform;

/// <summary>Writes 16-bit PCM WAV files from float samples in -1..1 (clamped, rounded).</summary>
public static class WavWriter
{
    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(stream, samples, channels, frequency);
    }

    public static void Write(Stream stream, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        }

        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        }

        var frames = samples.Length / channels;
        var bytes = new byte[frames * channels * 2];
        for (var i = 0; i < frames * channels; i++)
        {
            var value = ToShort(samples[i]);
            bytes[2 * i] = (byte)value;
            bytes[2 * i + 1] = (byte)(value >> 8);
        }

        WriteHeader(stream, channels, frequency, frames);
        stream.Write(bytes);
    }

    /// <summary>The 44-byte header of a 16-bit PCM file of <paramref name="frames"/> frames; the samples follow it.</summary>
    public static void WriteHeader(Stream stream, int channels, int frequency, int frames)
    {
        var dataLength = frames * channels * 2;
        Span<byte> span = stackalloc byte[44];
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataLength);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], (ushort)1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], frequency * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], (ushort)16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataLength);
        stream.Write(span);
    }

    /// <summary>
    /// Appends samples as 16-bit PCM, a few thousand at a time, so a long sound needs no second copy.
    /// Scaled by 32768, the inverse of what the readers divide by, so sound that came from 16 bits
    /// reads back exactly as it was decoded.
    /// </summary>
    public static void WriteSamples(Stream stream, ReadOnlySpan<float> samples)
    {
        Span<byte> chunk = stackalloc byte[8192];
        while (samples.Length > 0)
        {
            var count = Math.Min(samples.Length, chunk.Length / 2);
            for (var i = 0; i < count; i++)
            {
                var scaled = MathF.Round(samples[i] * 32768f);
                BinaryPrimitives.WriteInt16LittleEndian(chunk[(2 * i)..], (short)Math.Clamp(scaled, -32768f, 32767f));
            }

            stream.Write(chunk[..(2 * count)]);
            samples = samples[count..];
        }
    }

    /// <summary>A float sample in -1..1 as a 16-bit sample, rounded to nearest, clamped.</summary>
    public static short ToShort(float sample)
    {
        var scaled = MathF.Round(sample * 32767f);
        return (short)Math.Clamp(scaled, -32768f, 32767f);
    }
}
