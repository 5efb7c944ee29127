using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>
/// Encodes 16-bit interleaved samples as a QOA file. For every slice it tries the scalefactors
/// around the previous slice's, and the others only when the best of those is on the edge (see
/// <see cref="QoaTrials"/>), and keeps the one with the least squared error: side by side in
/// vector lanes, two channels at a time, or one after another starting from the previous
/// slice's choice so that most trials stop early. Files are written a frame at a time, so
/// writing one takes no copy of the whole signal, neither as 16-bit samples nor as bytes; or a
/// batch of frames at a time with the pairs of channels side by side, in parts at once.
/// </summary>
public static class QoaEncoder
{
    /// <summary>How many frames the pairs of channels are encoded side by side at a time: about seven seconds at 44.1 kHz.</summary>
    private const int BatchFrames = 64;

    /// <summary>
    /// Whether the scalefactor search runs its trials side by side in vector lanes, as it
    /// does where vectors run in hardware. Either way the files come out the same byte for byte;
    /// the switch lets the tests hold one search to the other.
    /// </summary>
    public static bool SearchInLanes { get; set; } = QoaSliceSearch.IsAvailable;

    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var frames = Frames(samples.Length, channels, frequency);
        using var file = File.Create(path);
        Write(file, samples, frames, channels, frequency);
    }

    public static void Write(string path, ReadOnlySpan<short> samples, int channels, int frequency)
    {
        var frames = Frames(samples.Length, channels, frequency);
        using var file = File.Create(path);
        Write(file, samples, frames, channels, frequency);
    }

    /// <summary>
    /// As <see cref="Write(string, ReadOnlySpan{short}, int, int)"/>, with each pair of channels of
    /// a batch of frames encoded on a thread of its own (a channel's predictor and scalefactors
    /// never look at another channel), and the file's frames cut into <paramref name="parts"/> runs encoded at
    /// the same time. In one part the bytes are the same. Every frame header carries the
    /// predictor's state, so a run may start from any state: each run but the first starts from
    /// the state the frame before it leaves (encoded, and thrown away), as good a start as the
    /// whole file's encoding has there, though not the same bytes.
    /// </summary>
    public static void WriteInParts(string path, ReadOnlyMemory<short> samples, int channels, int frequency, int parts)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(parts);
        var frames = Frames(samples.Length, channels, frequency);
        var frameCount = (frames + QoaFormat.FrameLength - 1) / QoaFormat.FrameLength;
        parts = Math.Min(parts, frameCount);
        using var file = File.OpenHandle(path, FileMode.Create, FileAccess.Write);
        Span<byte> header = stackalloc byte[QoaFormat.FileHeaderSize];
        BinaryPrimitives.WriteUInt64BigEndian(header, (ulong)QoaFormat.Magic << 32 | (uint)frames);
        RandomAccess.Write(file, header, 0);
        Parallel.For(0, parts, part =>
        {
            var first = (int)((long)frameCount * part / parts);
            var end = (int)((long)frameCount * (part + 1) / parts);
            EncodeRun(file, samples, frames, channels, frequency, first, end);
        });
    }

    /// <summary>Encodes frames <paramref name="first"/> to <paramref name="end"/> (not included) and writes them where they belong in the file.</summary>
    private static void EncodeRun(SafeFileHandle file, ReadOnlyMemory<short> samples, int frames, int channels, int frequency, int first, int end)
    {
        var lms = new QoaLms[channels];
        Array.Fill(lms, QoaLms.Initial);
        var fullFrameSize = QoaFormat.FrameSize(channels, QoaFormat.FrameLength);
        var buffer = ArrayPool<byte>.Shared.Rent(BatchFrames * fullFrameSize);
        try
        {
            if (first > 0)
            {
                var before = samples.Span.Slice((first - 1) * QoaFormat.FrameLength * channels, QoaFormat.FrameLength * channels);
                for (var c = 0; c < channels; c += 2)
                {
                    EncodeChannels(before, channels, c, lms, buffer);
                }
            }

            for (var batch = first; batch < end; batch += BatchFrames)
            {
                var batchEnd = Math.Min(end, batch + BatchFrames);
                var size = 0;
                for (var f = batch; f < batchEnd; f++)
                {
                    var frameLength = Math.Min(QoaFormat.FrameLength, frames - f * QoaFormat.FrameLength);
                    WriteFrameHeader(buffer.AsSpan(size), channels, frequency, frameLength);
                    size += QoaFormat.FrameSize(channels, frameLength);
                }

                var from = batch;
                Parallel.For(0, (channels + 1) / 2, pair =>
                {
                    var position = 0;
                    for (var f = from; f < batchEnd; f++)
                    {
                        var frameLength = Math.Min(QoaFormat.FrameLength, frames - f * QoaFormat.FrameLength);
                        var frame = samples.Span.Slice(f * QoaFormat.FrameLength * channels, frameLength * channels);
                        var frameSize = QoaFormat.FrameSize(channels, frameLength);
                        EncodeChannels(frame, channels, 2 * pair, lms, buffer.AsSpan(position, frameSize));
                        position += frameSize;
                    }
                });
                RandomAccess.Write(file, buffer.AsSpan(0, size), QoaFormat.FileHeaderSize + (long)batch * fullFrameSize);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var frames = Frames(samples.Length, channels, frequency);
        var bytes = new byte[QoaFormat.FileSize(channels, frames)];
        using var stream = new MemoryStream(bytes);
        Write(stream, samples, frames, channels, frequency);
        return bytes;
    }

    public static byte[] Encode(ReadOnlySpan<short> samples, int channels, int frequency)
    {
        var frames = Frames(samples.Length, channels, frequency);
        var bytes = new byte[QoaFormat.FileSize(channels, frames)];
        using var stream = new MemoryStream(bytes);
        Write(stream, samples, frames, channels, frequency);
        return bytes;
    }

    /// <summary>Checks the format's limits; returns the samples per channel.</summary>
    private static int Frames(int sampleCount, int channels, int frequency)
    {
        if (channels is < 1 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "QOA files here hold 1 to 8 channels");
        }

        if (frequency is < 1 or > QoaFormat.MaxFrequency)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "QOA sample rates are 1 to 16777215 Hz");
        }

        var frames = sampleCount / channels;
        if (frames == 0)
        {
            throw new ArgumentException("a QOA file needs at least one sample per channel", "samples");
        }

        return frames;
    }

    private static void Write(Stream output, ReadOnlySpan<short> samples, int frames, int channels, int frequency)
    {
        Span<QoaLms> lms = stackalloc QoaLms[channels];
        lms.Fill(QoaLms.Initial);
        var frame = new byte[QoaFormat.FrameSize(channels, QoaFormat.FrameLength)];
        WriteFileHeader(output, frames);
        for (var frameStart = 0; frameStart < frames; frameStart += QoaFormat.FrameLength)
        {
            var frameLength = Math.Min(QoaFormat.FrameLength, frames - frameStart);
            var size = EncodeFrame(samples.Slice(frameStart * channels, frameLength * channels), channels, frequency, lms, frame);
            output.Write(frame, 0, size);
        }
    }

    /// <summary>As for 16-bit samples, converting one frame's worth at a time.</summary>
    private static void Write(Stream output, ReadOnlySpan<float> samples, int frames, int channels, int frequency)
    {
        Span<QoaLms> lms = stackalloc QoaLms[channels];
        lms.Fill(QoaLms.Initial);
        var frame = new byte[QoaFormat.FrameSize(channels, QoaFormat.FrameLength)];
        var shorts = new short[Math.Min(frames, QoaFormat.FrameLength) * channels];
        WriteFileHeader(output, frames);
        for (var frameStart = 0; frameStart < frames; frameStart += QoaFormat.FrameLength)
        {
            var frameLength = Math.Min(QoaFormat.FrameLength, frames - frameStart);
            var part = shorts.AsSpan(0, frameLength * channels);
            var first = frameStart * channels;
            for (var i = 0; i < part.Length; i++)
            {
                part[i] = WavWriter.ToShort(samples[first + i]);
            }

            var size = EncodeFrame(part, channels, frequency, lms, frame);
            output.Write(frame, 0, size);
        }
    }

    private static void WriteFileHeader(Stream output, int frames)
    {
        Span<byte> header = stackalloc byte[QoaFormat.FileHeaderSize];
        BinaryPrimitives.WriteUInt64BigEndian(header, (ulong)QoaFormat.Magic << 32 | (uint)frames);
        output.Write(header);
    }

    /// <summary>Encodes one frame of interleaved samples into <paramref name="output"/>; returns its size.</summary>
    private static int EncodeFrame(ReadOnlySpan<short> samples, int channels, int frequency, Span<QoaLms> lms, Span<byte> output)
    {
        var frameLength = samples.Length / channels;
        WriteFrameHeader(output, channels, frequency, frameLength);
        for (var c = 0; c < channels; c += 2)
        {
            EncodeChannels(samples, channels, c, lms, output);
        }

        return QoaFormat.FrameSize(channels, frameLength);
    }

    private static void WriteFrameHeader(Span<byte> output, int channels, int frequency, int frameLength) =>
        BinaryPrimitives.WriteUInt64BigEndian(output, (ulong)channels << 56 | (ulong)frequency << 32 | (ulong)frameLength << 16 | (uint)QoaFormat.FrameSize(channels, frameLength));

    /// <summary>
    /// Encodes channel <paramref name="channel"/> of one frame of interleaved samples, and the
    /// channel after it if there is one, into their places in <paramref name="frame"/>: each
    /// one's predictor state after the frame header, and their slices, which take turns with the
    /// other channels'. The two are searched together, each as it would be alone.
    /// </summary>
    private static void EncodeChannels(ReadOnlySpan<short> samples, int channels, int channel, Span<QoaLms> lms, Span<byte> frame)
    {
        var frameLength = samples.Length / channels;
        var count = Math.Min(2, channels - channel);
        Span<int> previousScale = stackalloc int[2];
        for (var c = channel; c < channel + count; c++)
        {
            // A decoder only sees the 16-bit state written here, so the encoder carries on from
            // exactly that state too.
            lms[c] = Truncated(lms[c]);
            var header = QoaFormat.FrameHeaderSize + c * QoaFormat.LmsSize;
            BinaryPrimitives.WriteUInt64BigEndian(frame[header..], Pack(lms[c].H0, lms[c].H1, lms[c].H2, lms[c].H3));
            BinaryPrimitives.WriteUInt64BigEndian(frame[(header + 8)..], Pack(lms[c].W0, lms[c].W1, lms[c].W2, lms[c].W3));
        }

        var position = QoaFormat.FrameHeaderSize + channels * QoaFormat.LmsSize + channel * 8;
        for (var sliceStart = 0; sliceStart < frameLength; sliceStart += QoaFormat.SliceLength)
        {
            var sliceLength = Math.Min(QoaFormat.SliceLength, frameLength - sliceStart);
            var first = sliceStart * channels + channel;
            if (count == 2 && SearchInLanes && QoaSliceSearch.TryEncodePair(samples, first, sliceLength, channels,
                ref lms[channel], ref lms[channel + 1], ref previousScale[0], ref previousScale[1], out var sliceA, out var sliceB))
            {
                BinaryPrimitives.WriteUInt64BigEndian(frame[position..], sliceA);
                BinaryPrimitives.WriteUInt64BigEndian(frame[(position + 8)..], sliceB);
            }
            else
            {
                for (var k = 0; k < count; k++)
                {
                    ref var state = ref lms[channel + k];
                    if (!SearchInLanes || !QoaSliceSearch.TryEncode(samples, first + k, sliceLength, channels, ref state, ref previousScale[k], out var slice))
                    {
                        slice = EncodeSlice(samples, first + k, sliceLength, channels, ref state, ref previousScale[k]);
                    }

                    BinaryPrimitives.WriteUInt64BigEndian(frame[(position + 8 * k)..], slice);
                }
            }

            position += channels * 8;
        }
    }

    /// <summary>Tries the scalefactors in <see cref="QoaTrials"/>' order; see there.</summary>
    private static ulong EncodeSlice(ReadOnlySpan<short> samples, int first, int length, int stride, ref QoaLms lms, ref int previousScale)
    {
        Span<int> scales = stackalloc int[QoaTrials.Window];
        QoaTrials.FillWindow(previousScale, scales);
        var limit = QoaTrials.Limit(samples, first, length, stride);
        var best = new Trial(ulong.MaxValue, 0, 0, lms, 0, true);
        TryScales(samples, first, length, stride, lms, scales, limit, ref best);
        if (QoaTrials.NeedsRest(previousScale, best.Scale, best.Clipped, best.Overshoots))
        {
            QoaTrials.FillRest(previousScale, scales);
            TryScales(samples, first, length, stride, lms, scales, limit, ref best);
        }

        lms = best.Lms;
        previousScale = best.Scale;

        // A short last slice keeps its residuals at the top; the unused codes stay zero.
        return best.Slice << (QoaFormat.SliceLength - length) * 3;
    }

    /// <summary>The best trial so far: its rank, scalefactor, codes, the predictor it leaves, how many residuals it clipped and whether it overshot.</summary>
    private record struct Trial(ulong Rank, int Scale, ulong Slice, QoaLms Lms, int Clipped, bool Overshoots);

    // Most of the encoder's time when vectors are not in hardware, and wanted at full speed from
    // the first slice: a first run starts encoding while the app is still starting, when tiered
    // compilation would leave this unoptimised for the better part of a second.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void TryScales(ReadOnlySpan<short> samples, int first, int length, int stride, QoaLms lms, ReadOnlySpan<int> scales, int limit, ref Trial best)
    {
        var quantTable = QoaFormat.QuantTable;
        var dequantTable = QoaFormat.DequantTable;
        var reciprocals = QoaFormat.ReciprocalTable;
        foreach (var scale in scales)
        {
            var reciprocal = reciprocals[scale];
            var dequant = dequantTable.Slice(scale * 8, 8);

            // The predictor's state in locals: this loop is most of the encoder's time.
            int h0 = lms.H0, h1 = lms.H1, h2 = lms.H2, h3 = lms.H3;
            int w0 = lms.W0, w1 = lms.W1, w2 = lms.W2, w3 = lms.W3;
            var slice = (ulong)scale;
            var rank = 0UL;
            var clipped = 0;
            var loudest = 0;
            var index = first;
            var i = 0;
            for (; i < length; i++, index += stride)
            {
                int sample = samples[index];
                var predicted = (w0 * h0 + w1 * h1 + w2 * h2 + w3 * h3) >> 13;
                var residual = sample - predicted;
                var scaled = Divide(residual, reciprocal);
                var clamped = scaled < -8 ? -8 : scaled > 8 ? 8 : scaled;
                clipped += clamped != scaled ? 1 : 0;
                int quantized = quantTable[clamped + 8];
                var dequantized = dequant[quantized];
                var reconstructed = QoaFormat.ClampShort(predicted + dequantized);
                loudest = Math.Max(loudest, Math.Abs(reconstructed));

                // Large weights make the predictor ring; the penalty steers away from them.
                var penalty = (((long)w0 * w0 + (long)w1 * w1 + (long)w2 * w2 + (long)w3 * w3) >> 18) - 0x8ff;
                if (penalty < 0)
                {
                    penalty = 0;
                }

                long error = sample - reconstructed;
                rank += (ulong)(error * error) + (ulong)(penalty * penalty);

                // No longer able to beat the best: worse, and overshooting or against one that does not.
                if (rank > best.Rank && (!best.Overshoots || loudest > limit))
                {
                    break;
                }

                var delta = dequantized >> 4;
                w0 += h0 < 0 ? -delta : delta;
                w1 += h1 < 0 ? -delta : delta;
                w2 += h2 < 0 ? -delta : delta;
                w3 += h3 < 0 ? -delta : delta;
                h0 = h1;
                h1 = h2;
                h2 = h3;
                h3 = reconstructed;
                slice = slice << 3 | (uint)quantized;
            }

            if (i == length && QoaTrials.Beats(loudest > limit, rank, best.Overshoots, best.Rank))
            {
                best = new Trial(rank, scale, slice, new QoaLms { H0 = h0, H1 = h1, H2 = h2, H3 = h3, W0 = w0, W1 = w1, W2 = w2, W3 = w3 }, clipped, loudest > limit);
            }
        }
    }

    /// <summary>Residual / scalefactor, rounded, but never to zero unless the residual is zero.</summary>
    private static int Divide(int value, int reciprocal)
    {
        var n = (value * reciprocal + (1 << 15)) >> 16;
        return n + (Math.Sign(value) - Math.Sign(n));
    }

    private static QoaLms Truncated(QoaLms lms) => new()
    {
        H0 = (short)lms.H0,
        H1 = (short)lms.H1,
        H2 = (short)lms.H2,
        H3 = (short)lms.H3,
        W0 = (short)lms.W0,
        W1 = (short)lms.W1,
        W2 = (short)lms.W2,
        W3 = (short)lms.W3,
    };

    private static ulong Pack(int a, int b, int c, int d) =>
        (ulong)(ushort)a << 48 | (ulong)(ushort)b << 32 | (ulong)(ushort)c << 16 | (ushort)d;
}
