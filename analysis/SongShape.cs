namespace Posebox.Analysis;

/// <summary>
/// How a song moves and spreads, from its audio: its loudness range (EBU R 128 LRA) and how far
/// its 3 s loudness wanders; the stereo image (side energy over mid, the left-right correlation,
/// and the loudness the mono fold-down loses); how much of its power lies above 16 kHz; and how
/// it ends: its last onset, and the steepest fall of its level within half a second after it
/// while still above -60 dBFS.
/// </summary>
public sealed record SongShape(
    double LoudnessRange,
    double ShortTermSpread,
    double SideOverMid,
    double Correlation,
    double MonoLoss,
    double HighShare,
    double SteepestFall,
    double LastOnset)
{
    /// <summary>Where the high band starts, in Hz.</summary>
    public const double HighHz = 16000;

    /// <summary>The level under which a fall no longer counts, in dBFS, and the span it is measured over, in seconds.</summary>
    public const double FallFloor = -60;

    public const double FallSeconds = 0.5;

    private const int ShortTermSteps = 30;
    private const double AbsoluteGate = -70;
    private const double RangeGate = -20;

    /// <summary>Measures interleaved stereo (or mono) <paramref name="samples"/>.</summary>
    public static SongShape Of(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var shortTerm = ShortTerm(samples, channels, sampleRate);
        var (range, spread) = Range(shortTerm);
        var (sideOverMid, correlation) = channels == 2 ? Image(samples) : (double.NegativeInfinity, 1.0);
        var monoLoss = channels == 2 ? LoudnessMeter.Integrated(samples, 2, sampleRate) - LoudnessMeter.Integrated(FoldedToMono(samples), 2, sampleRate) : 0;
        var mono = Sonogram.Mono(samples, channels);
        var onsets = OnsetDetector.Detect(mono, sampleRate);
        var last = onsets.Count > 0 ? onsets[^1] : 0;
        return new SongShape(range, spread, sideOverMid, correlation, monoLoss, HighShareOf(mono, sampleRate), SteepestFallOf(mono, sampleRate, last),
            onsets.Count > 0 ? last : double.NaN);
    }

    /// <summary>The share of a mono signal's power above <see cref="HighHz"/>, from its averaged spectrum.</summary>
    public static double HighShareOf(ReadOnlySpan<float> mono, int sampleRate)
    {
        var sonogram = Sonogram.Of(mono, sampleRate, 4096, 4096);
        double high = 0, all = 0;
        foreach (var frame in sonogram.Frames)
        {
            for (var bin = 1; bin < frame.Length; bin++)
            {
                var power = (double)frame[bin] * frame[bin];
                all += power;
                if (sonogram.FrequencyOf(bin) >= HighHz)
                {
                    high += power;
                }
            }
        }

        return all > 0 ? high / all : 0;
    }

    /// <summary>
    /// The most decibels the level (RMS over 50 ms, every 10 ms) falls within <see cref="FallSeconds"/>
    /// from any moment from <paramref name="fromSeconds"/> on that it is above <see cref="FallFloor"/>,
    /// counting no further down than the floor: how the song dies away after its last onset.
    /// </summary>
    public static double SteepestFallOf(ReadOnlySpan<float> mono, int sampleRate, double fromSeconds = 0)
    {
        var hop = sampleRate / 100;
        var window = sampleRate / 20;
        var first = Math.Clamp((int)(fromSeconds * sampleRate), 0, mono.Length);
        var count = Math.Max(0, (mono.Length - first - window) / hop + 1);
        var levels = new double[count];
        for (var k = 0; k < count; k++)
        {
            var sum = 0.0;
            for (var i = first + k * hop; i < first + k * hop + window; i++)
            {
                sum += mono[i] * mono[i];
            }

            levels[k] = Math.Max(FallFloor, 10 * Math.Log10(sum / window + 1e-30));
        }

        var span = (int)Math.Round(FallSeconds * sampleRate / hop);
        var steepest = 0.0;
        for (var k = 0; k < count; k++)
        {
            if (levels[k] <= FallFloor)
            {
                continue;
            }

            for (var j = k + 1; j <= Math.Min(count - 1, k + span); j++)
            {
                steepest = Math.Max(steepest, levels[k] - levels[j]);
            }
        }

        return steepest;
    }

    /// <summary>The 3 s short-term loudness every 100 ms, in LUFS, both channels weighted 1.</summary>
    private static List<double> ShortTerm(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var step = LoudnessMeter.StepFrames(sampleRate);
        var energies = new double[samples.Length / channels / step];
        for (var c = 0; c < channels; c++)
        {
            LoudnessMeter.AddStepEnergies(samples, channels, c, sampleRate, 0, energies, 0);
        }

        var values = new List<double>();
        var sum = 0.0;
        for (var s = 0; s < energies.Length; s++)
        {
            sum += energies[s];
            if (s >= ShortTermSteps)
            {
                sum -= energies[s - ShortTermSteps];
            }

            if (s >= ShortTermSteps - 1)
            {
                values.Add(LoudnessMeter.Lufs(Math.Max(0, sum) / (ShortTermSteps * step)));
            }
        }

        return values;
    }

    /// <summary>
    /// The loudness range as EBU Tech 3342 has it (short-term values gated at -70 LUFS and 20 LU
    /// under their mean power, then the 95th percentile less the 10th) and the standard deviation
    /// of the same gated values in dB.
    /// </summary>
    private static (double Range, double Spread) Range(List<double> shortTerm)
    {
        var loud = shortTerm.Where(v => v > AbsoluteGate).ToList();
        if (loud.Count == 0)
        {
            return (0, 0);
        }

        var meanPower = loud.Average(v => Math.Pow(10, v / 10));
        var gate = 10 * Math.Log10(meanPower) + RangeGate;
        var kept = loud.Where(v => v > gate).Order().ToList();
        if (kept.Count < 2)
        {
            return (0, 0);
        }

        double Percentile(double p) => kept[(int)Math.Round(p * (kept.Count - 1))];
        var mean = kept.Average();
        var spread = Math.Sqrt(kept.Average(v => (v - mean) * (v - mean)));
        return (Percentile(0.95) - Percentile(0.10), spread);
    }

    /// <summary>Side energy over mid in dB, and the correlation of left and right.</summary>
    private static (double SideOverMid, double Correlation) Image(ReadOnlySpan<float> samples)
    {
        double ll = 0, rr = 0, lr = 0, mid = 0, side = 0;
        for (var i = 0; i + 1 < samples.Length; i += 2)
        {
            double l = samples[i], r = samples[i + 1];
            ll += l * l;
            rr += r * r;
            lr += l * r;
            mid += (l + r) * (l + r);
            side += (l - r) * (l - r);
        }

        return (mid > 0 ? 10 * Math.Log10(side / mid) : double.NegativeInfinity, ll > 0 && rr > 0 ? lr / Math.Sqrt(ll * rr) : 1);
    }

    /// <summary>The stereo signal as a mono listener has it: the mean of left and right, in both channels.</summary>
    private static float[] FoldedToMono(ReadOnlySpan<float> samples)
    {
        var folded = new float[samples.Length];
        for (var i = 0; i + 1 < samples.Length; i += 2)
        {
            folded[i] = folded[i + 1] = 0.5f * (samples[i] + samples[i + 1]);
        }

        return folded;
    }
}
