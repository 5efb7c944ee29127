using System.Runtime.CompilerServices;
using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// Decodes QOA files with a known total length (not streams). The header check reads only the
/// first 16 bytes and the file's length, so a pack of songs can be checked without decoding any.
/// Problems end in an <see cref="InvalidDataException"/> whose message starts with the file name.
/// </summary>
public static class QoaDecoder
{
    private const int MaxChannels = 8;

    public static AudioHeader ReadHeader(string path)
    {
        using var stream = CodecFile.OpenRead(path);
        Span<byte> head = stackalloc byte[16];
        var read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return ReadHeader(head[..read], stream.Length, path);
    }

    /// <summary>Checks the file header, the first frame header and the file's length.</summary>
    public static AudioHeader ReadHeader(ReadOnlySpan<byte> head, long fileLength, string source)
    {
        if (head.Length < 16)
        {
            throw CodecFile.Problem(source, "too short to be a QOA file");
        }

        if (BinaryPrimitives.ReadUInt32BigEndian(head) != QoaFormat.Magic)
        {
            throw CodecFile.Problem(source, "not a QOA file (no \"qoaf\" magic)");
        }

        var samples = BinaryPrimitives.ReadUInt32BigEndian(head[4..]);
        if (samples == 0)
        {
            throw CodecFile.Problem(source, "a QOA stream without a total sample count is not supported");
        }

        if (samples > int.MaxValue)
        {
            throw CodecFile.Problem(source, "too long for one clip");
        }

        var frame = ReadFrameHeader(head[8..]);
        if (frame.Channels is < 1 or > MaxChannels)
        {
            throw CodecFile.Problem(source, $"the first frame has {frame.Channels} channels (1 to {MaxChannels})");
        }

        if (frame.Frequency == 0)
        {
            throw CodecFile.Problem(source, "the first frame has a sample rate of 0");
        }

        CheckFrame(frame, 0, (int)samples, frame.Channels, frame.Frequency, source);
        var expected = QoaFormat.FileSize(frame.Channels, samples);
        if (fileLength < expected)
        {
            // A copy cut short: its whole frames are the sound.
            var whole = (fileLength - QoaFormat.FileHeaderSize) / QoaFormat.FrameSize(frame.Channels, QoaFormat.FrameLength);
            if (whole == 0)
            {
                throw CodecFile.Problem(source, $"cut short ({fileLength} of {expected} bytes): not one whole frame is left");
            }

            return new AudioHeader(frame.Channels, frame.Frequency, (int)(whole * QoaFormat.FrameLength)) { CutShort = true };
        }

        return new AudioHeader(frame.Channels, frame.Frequency, (int)samples);
    }

    public static float[] Decode(string path) => Decode(path, out _);

    public static float[] Decode(string path, out AudioHeader header)
    {
        header = ReadHeader(path);
        var output = new float[(long)header.Frames * header.Channels];
        DecodeInto(path, output, null);
        return output;
    }

    /// <summary>
    /// Decodes a file into <paramref name="output"/> frame by frame, in order, telling
    /// <paramref name="ready"/> how many sample frames are done after each one, so playback can
    /// start on the first seconds while the rest is still being decoded.
    /// </summary>
    public static void DecodeInto(string path, float[] output, Action<int>? ready)
    {
        byte[] bytes;
        using (var stream = CodecFile.OpenRead(path))
        {
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }

        var header = ReadHeader(bytes.AsSpan(0, Math.Min(16, bytes.Length)), bytes.Length, path);
        var channels = header.Channels;
        if (output.Length < (long)header.Frames * channels)
        {
            throw new ArgumentException("the output holds fewer samples than " + path + " has", nameof(output));
        }

        Span<short> decoded = stackalloc short[QoaFormat.FrameLength * channels];
        var frames = (header.Frames + QoaFormat.FrameLength - 1) / QoaFormat.FrameLength;
        for (var frameIndex = 0; frameIndex < frames; frameIndex++)
        {
            var count = DecodeFrame(bytes.AsSpan((int)FrameOffset(channels, frameIndex)), frameIndex, header, path, decoded);
            var to = output.AsSpan(frameIndex * QoaFormat.FrameLength * channels, count);
            for (var i = 0; i < count; i++)
            {
                to[i] = decoded[i] / 32768f;
            }

            ready?.Invoke(Math.Min(header.Frames, (frameIndex + 1) * QoaFormat.FrameLength));
        }
    }

    public static AudioClip Load(string path, string name)
    {
        var samples = Decode(path, out var header);
        return new AudioClip(name, samples, header.Channels, header.Frequency);
    }

    /// <summary>Decodes a whole file to interleaved 16-bit samples.</summary>
    public static short[] Decode(ReadOnlySpan<byte> bytes, string source, out AudioHeader header)
    {
        header = ReadHeader(bytes[..Math.Min(16, bytes.Length)], bytes.Length, source);
        var channels = header.Channels;
        var output = new short[(long)header.Frames * channels];
        var frames = (header.Frames + QoaFormat.FrameLength - 1) / QoaFormat.FrameLength;
        for (var frameIndex = 0; frameIndex < frames; frameIndex++)
        {
            DecodeFrame(bytes[(int)FrameOffset(channels, frameIndex)..], frameIndex, header, source, output.AsSpan(frameIndex * QoaFormat.FrameLength * channels));
        }

        return output;
    }

    /// <summary>Where frame <paramref name="frameIndex"/> starts in the file: every frame but the last is full, so all have one size.</summary>
    internal static long FrameOffset(int channels, int frameIndex) =>
        QoaFormat.FileHeaderSize + (long)frameIndex * QoaFormat.FrameSize(channels, QoaFormat.FrameLength);

    /// <summary>A reader that decodes the file one QOA frame at a time and restarts at any frame.</summary>
    public static IAudioFrameReader OpenReader(string path) => new QoaFrameReader(path);

    /// <summary>
    /// Decodes one frame, <paramref name="bytes"/> starting at its header, into
    /// <paramref name="output"/>; returns the number of samples written.
    /// Compiled fully optimised at once: a song is decoded when it starts, which is no time to run
    /// the first-tier code of a method still being profiled.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int DecodeFrame(ReadOnlySpan<byte> bytes, int frameIndex, AudioHeader header, string source, Span<short> output)
    {
        var channels = header.Channels;
        var dequantTable = QoaFormat.DequantTable;
        Span<QoaLms> lms = stackalloc QoaLms[channels];
        var position = 0;
        var frame = ReadFrameHeader(bytes[position..]);
        CheckFrame(frame, frameIndex, header.Frames, channels, header.Frequency, source);
        position += QoaFormat.FrameHeaderSize;
        for (var c = 0; c < channels; c++)
        {
            var history = BinaryPrimitives.ReadUInt64BigEndian(bytes[position..]);
            var weights = BinaryPrimitives.ReadUInt64BigEndian(bytes[(position + 8)..]);
            lms[c] = new QoaLms
            {
                H0 = (short)(history >> 48),
                H1 = (short)(history >> 32),
                H2 = (short)(history >> 16),
                H3 = (short)history,
                W0 = (short)(weights >> 48),
                W1 = (short)(weights >> 32),
                W2 = (short)(weights >> 16),
                W3 = (short)weights,
            };
            position += QoaFormat.LmsSize;
        }

        for (var sliceStart = 0; sliceStart < frame.Samples; sliceStart += QoaFormat.SliceLength)
        {
            var sliceLength = Math.Min(QoaFormat.SliceLength, frame.Samples - sliceStart);
            for (var c = 0; c < channels; c++)
            {
                var slice = BinaryPrimitives.ReadUInt64BigEndian(bytes[position..]);
                position += 8;
                var table = dequantTable.Slice((int)(slice >> 60) * 8, 8);
                ref var state = ref lms[c];
                var index = sliceStart * channels + c;
                for (var i = 0; i < sliceLength; i++, index += channels)
                {
                    var predicted = state.Predict();
                    var dequantized = table[(int)(slice >> 57) & 7];
                    var reconstructed = QoaFormat.ClampShort(predicted + dequantized);
                    output[index] = (short)reconstructed;
                    state.Update(reconstructed, dequantized);
                    slice <<= 3;
                }
            }
        }

        return frame.Samples * channels;
    }

    private static void CheckFrame(FrameHeader frame, int frameIndex, int totalSamples, int channels, int frequency, string source)
    {
        if (frame.Channels != channels || frame.Frequency != frequency)
        {
            throw CodecFile.Problem(source, $"frame {frameIndex} has {frame.Channels} channels at {frame.Frequency} Hz, the file {channels} at {frequency} Hz");
        }

        var samples = Math.Min(QoaFormat.FrameLength, totalSamples - frameIndex * QoaFormat.FrameLength);
        var size = QoaFormat.FrameSize(channels, samples);
        if (frame.Samples != samples || frame.Size != size)
        {
            throw CodecFile.Problem(source, $"frame {frameIndex} says {frame.Samples} samples in {frame.Size} bytes, expected {samples} in {size}");
        }
    }

    private static FrameHeader ReadFrameHeader(ReadOnlySpan<byte> bytes)
    {
        var value = BinaryPrimitives.ReadUInt64BigEndian(bytes);
        return new FrameHeader((int)(value >> 56), (int)(value >> 32) & 0xFFFFFF, (int)(value >> 16) & 0xFFFF, (int)value & 0xFFFF);
    }

    private readonly record struct FrameHeader(int Channels, int Frequency, int Samples, int Size);
}
