namespace Posebox.Bench.Listening;

/// <summary>
/// Finds a song in a recording of it: first where it starts, from a long stretch of its sound
/// against the whole recording; then, around each moment asked for, the local lag (recording
/// index less song index), which moves when the player went silent for a while (an underrun, a
/// decoder that fell behind) and so is measured afresh at each note.
/// </summary>
public sealed class SongLocator
{
    /// <summary>A note's stretch of song: this much before the moment and <see cref="After"/> after it.</summary>
    public const double Before = 0.1;

    public const double After = 0.3;

    /// <summary>How far from the last lag a note's lag is looked for first.</summary>
    public const double NearRange = 0.25;

    /// <summary>How far when the near search finds nothing like the song.</summary>
    public const double WideRange = 3.0;

    /// <summary>Below this normalised correlation the stretch is taken as not found.</summary>
    public const double MinimumScore = 0.9;

    private readonly float[] _song;
    private readonly float[] _recording;
    private readonly int _rate;

    public SongLocator(float[] song, float[] recording, int rate)
    {
        _song = song;
        _recording = recording;
        _rate = rate;
    }

    /// <summary>The lag of the song's first <paramref name="seconds"/> of sound, or null if it is not in the recording.</summary>
    public Located? Start(double seconds)
    {
        var first = FirstSound(_song, 0.01f);
        if (first < 0)
        {
            return null;
        }

        var length = (int)Math.Min(seconds * _rate, _song.Length - first);
        if (length <= 0 || length > _recording.Length)
        {
            return null;
        }

        var match = Correlation.Find(_song.AsSpan(first, length), _recording);
        return match.Score < MinimumScore ? null : new Located(match.Offset - first, match.Score);
    }

    /// <summary>
    /// The lag at song index <paramref name="at"/>, looked for near <paramref name="lastLag"/>
    /// first, then wider; null where the song's sound there is not found (or is silence).
    /// </summary>
    public Located? At(double at, double lastLag)
    {
        return Search(at, lastLag, NearRange) ?? Search(at, lastLag, WideRange);
    }

    private Located? Search(double at, double lastLag, double range)
    {
        var start = (int)Math.Round(at - Before * _rate);
        var length = (int)Math.Round((Before + After) * _rate);
        if (start < 0 || start + length > _song.Length)
        {
            return null;
        }

        var from = (int)Math.Round(start + lastLag - range * _rate);
        var to = (int)Math.Round(start + lastLag + range * _rate) + length;
        from = Math.Max(0, from);
        to = Math.Min(_recording.Length, to);
        if (to - from < length)
        {
            return null;
        }

        var match = Correlation.Find(_song.AsSpan(start, length), _recording.AsSpan(from, to - from));
        return match.Score < MinimumScore ? null : new Located(from + match.Offset - start, match.Score);
    }

    /// <summary>The index of the first sample louder than <paramref name="level"/>, or -1.</summary>
    public static int FirstSound(float[] samples, float level)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) > level)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Interleaved samples of any channel count, mixed to one channel and resampled to
    /// <paramref name="toRate"/> the way the mixer plays them: by straight lines between frames.
    /// </summary>
    public static float[] Mono(float[] interleaved, int channels, int fromRate, int toRate)
    {
        var frames = interleaved.Length / channels;
        var step = (double)fromRate / toRate;
        var output = new float[(int)Math.Floor((frames - 1) / step) + 1];
        for (var m = 0; m < output.Length; m++)
        {
            var position = m * step;
            var index = (int)position;
            var next = Math.Min(index + 1, frames - 1);
            var fraction = (float)(position - index);
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                var a = interleaved[index * channels + c];
                var b = interleaved[next * channels + c];
                sum += a + (b - a) * fraction;
            }

            output[m] = sum / channels;
        }

        return output;
    }
}

/// <summary>A lag found: recording index less song index, in samples, and how well it matched.</summary>
public readonly record struct Located(double Lag, double Score);
