using Platform;
using Posebox.Analysis;

namespace Posebox.Mine;

/// <summary>An audio file read as one channel at the rate the analysis wants, a block at a time.</summary>
public static class MonoSignal
{
    private const int BlockFrames = 1 << 15;

    /// <summary>
    /// What reading a file found: its header, and for a file whose sound stops before its end
    /// (a copy cut short), the seconds of sound there were.
    /// </summary>
    public readonly record struct Reading(AudioHeader Header, double? EndsEarlyAt);

    /// <summary>
    /// Streams the file at <paramref name="path"/>, its channels averaged and resampled to
    /// <paramref name="rate"/>, into <paramref name="into"/> a block at a time, so nothing holds
    /// the whole signal; <paramref name="expect"/>, if given, first gets the length in samples the
    /// header promises. <paramref name="progress"/> gets 0..1 as it is read. A file that cannot be
    /// decoded throws <see cref="InvalidDataException"/> naming it; one cut short gives what
    /// there is of it, and says where it stops.
    /// </summary>
    public static Reading Read(string path, int rate, Action<ReadOnlySpan<float>> into, Action<long>? expect = null, Action<float>? progress = null, CancellationToken cancel = default)
    {
        using var reader = AudioDecoders.OpenReader(path, out var header);
        var channels = header.Channels;
        var resampler = header.Frequency == rate ? null : new Resampler(header.Frequency, rate);
        expect?.Invoke((long)Math.Ceiling((double)header.Frames * rate / header.Frequency));
        var block = new float[BlockFrames * channels];
        var mono = new float[BlockFrames];
        long read = 0;
        double? endsEarlyAt = null;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            int frames;
            try
            {
                frames = reader.Read(block);
            }
            catch (InvalidDataException exception) when (read > 0 && CodecFile.IsCutShort(exception))
            {
                endsEarlyAt = (double)read / header.Frequency;
                break;
            }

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

            into(resampler != null ? resampler.Write(mono.AsSpan(0, frames)) : mono.AsSpan(0, frames));
            read += frames;
            progress?.Invoke((float)Math.Min(1.0, (double)read / Math.Max(1, header.Frames)));
        }

        if (read == 0)
        {
            throw new InvalidDataException(path + ": no samples could be decoded");
        }

        if (resampler != null)
        {
            into(resampler.Finish());
        }

        if (header.CutShort && endsEarlyAt == null)
        {
            endsEarlyAt = (double)read / header.Frequency;
        }

        return new Reading(header, endsEarlyAt);
    }
}
