using Platform;
using Posebox.Analysis;

namespace Posebox.Content.Music;

/// <summary>
/// Turns a song's left and right buses into its 16-bit stereo samples: scaled to the target
/// loudness as the loudness meter measures it, kept under the ceiling by a look-ahead limiter,
/// and, from its final chord, dying away to silence at its end.
/// </summary>
/// <remarks>
/// The limiter's gain at a frame is the mean, over a window around it, of the least gain any
/// frame within a window of it needs to stay under the ceiling; so it dips smoothly ahead of a
/// peak, is never above what the frame itself needs, and depends only on frames nearby. Near
/// loud frames the points between a frame and the next are found as the loudness meter finds
/// true peaks, four times over, so peaks between samples stay under the ceiling too. Every stage
/// works in fixed blocks side by side, none depending on how many workers share them.
/// </remarks>
internal static class Mastering
{
    public const double TargetLufs = -14;

    /// <summary>How far from the target a finished song may come out before it is finished again.</summary>
    public const double Tolerance = 0.2;

    /// <summary>
    /// -2.8 dBTP: room under -1 dBTP for what the codec adds to peaks, which is most (up to
    /// about a decibel and a half) in bright, driven or widely spread songs, whose waves it
    /// predicts worst.
    /// </summary>
    public const float Ceiling = 0.7244f;

    /// <summary>Frames under this share of the ceiling cannot have a peak over it between them and the next.</summary>
    private const float Headroom = 0.5f;

    /// <summary>The 100 ms loudness steps in a block the master finishes at a time.</summary>
    private const int BlockSteps = 15;

    /// <summary>How many 100 ms steps one worker measures at a time.</summary>
    private const int MeasureSteps = 30;

    /// <summary>Plenty for the weighting filters' memory, which is gone in a few tens of milliseconds.</summary>
    private const double MeasureWarmUpSeconds = 0.1;

    /// <summary>Half the limiter's window: it begins to dip this long before a peak and recovers as long after.</summary>
    private const double LimiterSeconds = 0.008;

    /// <summary>The last moments, well under -60 dB by then, go smoothly to nothing.</summary>
    public const double FadeSeconds = 0.1;

    /// <summary>Decibels the die-away takes the song down by at its end.</summary>
    public const double DieAwayDb = 66;

    /// <summary>How fast the die-away starts, in decibels a second; it quickens evenly from there.</summary>
    private const double DieAwayStart = 8;

    /// <summary>
    /// Masters the buses' first <paramref name="frames"/> frames into <paramref name="output"/>:
    /// measured, scaled to the target and finished; a song whose peaks cost it more loudness in
    /// the limiter than the tolerance is finished again, once, with the gain made good.
    /// </summary>
    /// <remarks>
    /// From <paramref name="ending"/> (a frame) on, the song dies away as a struck chord and its
    /// room do, though more surely: by a number of decibels a second that starts gentle and
    /// quickens evenly, reaching <see cref="DieAwayDb"/> down at the last frame, never so fast
    /// that half a second takes 30 dB off it before it is under -60 dB. Without an ending only
    /// the last moments fade.
    /// </remarks>
    public static void Master(SongBuses buses, int frames, int rate, short[] output, int workers, int ending = int.MaxValue)
    {
        var measured = double.IsNaN(buses.Loudness) ? Loudness(buses, frames, rate, workers) : buses.Loudness;
        var gain = GainFor(measured);
        var finished = Finish(buses, frames, rate, gain, output, workers, ending);
        if (double.IsFinite(finished) && Math.Abs(finished - TargetLufs) > Tolerance)
        {
            Finish(buses, frames, rate, gain * GainFor(finished), output, workers, ending);
        }
    }

    /// <summary>The integrated loudness of the buses' first <paramref name="frames"/> frames in LUFS.</summary>
    public static double Loudness(SongBuses buses, int frames, int rate, int workers)
    {
        var step = LoudnessMeter.StepFrames(rate);
        var energies = new double[frames / step];
        var warmUp = (int)(MeasureWarmUpSeconds * rate);
        var blocks = (energies.Length + MeasureSteps - 1) / MeasureSteps;
        Parallel.For(0, blocks, new ParallelOptions { MaxDegreeOfParallelism = workers }, block =>
        {
            var first = block * MeasureSteps;
            var part = energies.AsSpan(first, Math.Min(MeasureSteps, energies.Length - first));
            LoudnessMeter.AddStepEnergies(buses.Left.AsSpan(0, frames), 1, 0, rate, first, part, warmUp);
            LoudnessMeter.AddStepEnergies(buses.Right.AsSpan(0, frames), 1, 0, rate, first, part, warmUp);
        });

        return LoudnessMeter.Integrated(energies, step);
    }

    /// <summary>The gain that brings a song measured at <paramref name="lufs"/> to the target (or, given a song finished at <paramref name="lufs"/>, what to change its gain by).</summary>
    public static float GainFor(double lufs) => double.IsFinite(lufs) ? (float)Math.Pow(10, (TargetLufs - lufs) / 20) : 0f;

    /// <summary>
    /// Writes the finished song into the first 2 x <paramref name="frames"/> samples of
    /// <paramref name="output"/>, left and right in turn; returns its integrated loudness.
    /// </summary>
    public static double Finish(SongBuses buses, int frames, int rate, float gain, short[] output, int workers, int ending = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(output.Length, 2 * frames, nameof(output));
        var dieAway = new DieAway(ending, frames, rate);

        // Blocks of whole loudness steps, so each block measures the steps it writes.
        return buses.MeasuredBlocks(frames, rate, BlockSteps, workers, (_, from, to, energies, scratch) =>
            FinishBlock(buses, frames, rate, gain, dieAway, from, to, output, energies, scratch));
    }

    /// <summary>
    /// Finishes frames <paramref name="from"/> to <paramref name="to"/>, and measures the
    /// loudness steps that begin there from what it writes, its filters run in over the step before.
    /// </summary>
    private static void FinishBlock(SongBuses buses, int frames, int rate, float gain, DieAway dieAway, int from, int to, short[] output, Span<double> energies, RenderScratch scratch)
    {
        var left = buses.Left;
        var right = buses.Right;
        var half = Math.Max(1, (int)Math.Round(LimiterSeconds * rate));
        var warm = Math.Min(from, LoudnessMeter.StepFrames(rate));
        var start = from - warm;

        // What each frame from two half-windows before the block (and its warm-up) to two after
        // needs; outside the song, nothing.
        var low = start - 2 * half;
        var count = to - start + 4 * half;
        var need = scratch.EffectOf(2 * count + 2 * (to - start));
        var limited = false;
        var loud = Headroom * Ceiling / gain;
        for (var k = 0; k < count; k++)
        {
            var at = low + k;
            var peak = at >= 0 && at < frames ? gain * Math.Max(PeakAround(left, at, frames, loud), PeakAround(right, at, frames, loud)) : 0f;
            need[k] = peak > Ceiling ? Ceiling / peak : 1f;
            limited |= peak > Ceiling;
        }

        // The least need within a half-window of each frame from one half-window before to one after.
        var least = need.AsSpan(count, count);
        if (limited)
        {
            SlidingMinimum(need.AsSpan(0, count), half, least, scratch.IndicesOf(count));
        }
        else
        {
            least.Fill(1f);
        }

        // Then the mean of those over a half-window either side, kept as a running sum.
        var finished = need.AsSpan(2 * count, 2 * (to - start));
        var fadeFrames = Math.Min(frames, (int)(FadeSeconds * rate));
        var width = 2 * half + 1;
        var sum = 0.0;
        for (var k = half; k < half + width; k++)
        {
            sum += least[k];
        }

        for (var i = start; i < to; i++)
        {
            var centre = i - low;
            var limit = limited ? (float)(sum / width) : 1f;
            var scale = gain * limit * dieAway.Gain(i) * Fade(frames - 1 - i, fadeFrames);
            var l = left[i] * scale;
            var r = right[i] * scale;
            finished[2 * (i - start)] = l;
            finished[2 * (i - start) + 1] = r;
            if (i >= from)
            {
                output[2 * i] = WavWriter.ToShort(l);
                output[2 * i + 1] = WavWriter.ToShort(r);
            }

            if (centre + half + 1 < count)
            {
                sum += least[centre + half + 1] - least[centre - half];
            }
        }

        var firstStep = warm / LoudnessMeter.StepFrames(rate);
        LoudnessMeter.AddStepEnergies(finished, 2, 0, rate, firstStep, energies, warm);
        LoudnessMeter.AddStepEnergies(finished, 2, 1, rate, firstStep, energies, warm);
    }

    /// <summary>
    /// The largest magnitude from a frame up to the next: the frame's own, and where either of
    /// the two is <paramref name="loud"/> or more, the points between them, interpolated.
    /// </summary>
    private static float PeakAround(float[] samples, int at, int frames, float loud)
    {
        var here = MathF.Abs(samples[at]);
        if (here < loud && (at + 1 >= frames || MathF.Abs(samples[at + 1]) < loud))
        {
            return here;
        }

        const int taps = LoudnessMeter.TruePeakTaps;
        var kernel = LoudnessMeter.TruePeakKernel;
        var peak = here;
        for (var phase = 1; phase < LoudnessMeter.TruePeakFactor; phase++)
        {
            var weights = kernel[phase];
            var sum = 0.0;
            var first = Math.Max(-taps + 1, -at);
            var last = Math.Min(taps, frames - 1 - at);
            for (var k = first; k <= last; k++)
            {
                sum += samples[at + k] * weights[k + taps - 1];
            }

            var magnitude = MathF.Abs((float)sum);
            peak = magnitude > peak ? magnitude : peak;
        }

        return peak;
    }

    /// <summary>
    /// For each k, the least of <paramref name="values"/> from k - <paramref name="half"/> to
    /// k + <paramref name="half"/> (within the span), by a queue of candidates in rising order.
    /// </summary>
    internal static void SlidingMinimum(ReadOnlySpan<float> values, int half, Span<float> least, int[] queue)
    {
        int head = 0, tail = 0;
        var next = 0;
        for (var k = 0; k < values.Length; k++)
        {
            var reach = Math.Min(values.Length - 1, k + half);
            for (; next <= reach; next++)
            {
                while (tail > head && values[queue[tail - 1]] >= values[next])
                {
                    tail--;
                }

                queue[tail++] = next;
            }

            while (queue[head] < k - half)
            {
                head++;
            }

            least[k] = values[queue[head]];
        }
    }

    /// <summary>The gain of the die-away from the final chord to the end: decibels falling ever faster, by a rate that grows evenly.</summary>
    private readonly struct DieAway
    {
        private readonly int _ending;
        private readonly double _start;
        private readonly double _growth;

        public DieAway(int ending, int frames, int rate)
        {
            _ending = ending;
            var seconds = Math.Max(1e-3, (frames - (double)ending) / rate);

            // Falling by s0 + g t decibels a second comes to s0 T + g T^2 / 2 at the end.
            _start = DieAwayStart / rate;
            _growth = Math.Max(0, 2 * (DieAwayDb - DieAwayStart * seconds) / (seconds * seconds)) / ((double)rate * rate);
        }

        public float Gain(int frame)
        {
            if (frame <= _ending)
            {
                return 1f;
            }

            var t = (double)(frame - _ending);
            return (float)Math.Pow(10, -(_start * t + 0.5 * _growth * t * t) / 20);
        }
    }

    /// <summary>The fade's gain <paramref name="fromEnd"/> frames before the last: a quarter of a cosine down to silence.</summary>
    private static float Fade(int fromEnd, int fadeFrames)
    {
        if (fromEnd >= fadeFrames)
        {
            return 1f;
        }

        var x = (float)fromEnd / fadeFrames;
        return x * x * (3f - 2f * x);
    }
}
