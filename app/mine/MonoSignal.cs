using Platform;
using Posebox.Analysis;

namespace Posebox.Mine;

/// <summary>An audio file read as one channel at the rate the analysis wants, a block at a time.</summary>
public static class MonoSignal
{
    private const int BlockFrames = 1 << 15;

    /// <summary>
    /// The file at <paramref name="path"/>, its channels averaged, resampled to <paramref name="rate"/>.
    /// <paramref name="progress"/> gets 0..1 as it is read. A file that cannot be decoded throws
    /// <see cref="InvalidDataException"/> naming it.
    /// </summary>
    public static float[] Read(string path, int rate, out AudioHeader header, Action<float>? progress = null, CancellationToken cancel = default)
    {
        using var reader = AudioDecoders.OpenReader(path, out header);
        var channels = header.Channels;
        var expected = (int)Math.Min(int.MaxValue, (long)header.Frames * rate / header.Frequency + 1);
        var resampler = header.Frequency == rate ? null : new Resampler(header.Frequency, rate, expected);
        var same = resampler == null ? new List<float>(expected) : null;
        var block = new float[BlockFrames * channels];
        var mono = new float[BlockFrames];
        long read = 0;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            var frames = reader.Read(block);
            if (frames <= 0)
            {
                break;
            }

            for (var f = 0; f < frames; f++)
            {
                var sum = 0f;
                for (var c = 0; c < channels; c++)
                {
                    sum += block[f * channels + c];
                }

                mono[f] = sum / channels;
            }

            if (resampler != null)
            {
                resampler.Write(mono.AsSpan(0, frames));
            }
            else
            {
                same!.AddRange(mono.AsSpan(0, frames));
            }

            read += frames;
            progress?.Invoke((float)Math.Min(1.0, (double)read / Math.Max(1, header.Frames)));
        }

        if (read == 0)
        {
            throw new InvalidDataException(path + ": no samples could be decoded");
        }

        return resampler != null ? resampler.Finish() : same!.ToArray();
    }
}
