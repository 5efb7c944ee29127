namespace Posebox.Analysis;

/// <summary>
/// Integrated loudness and true peak of a piece of audio, as broadcasters measure them: the signal
/// is K-weighted (a high shelf for the head's effect and a high-pass), its mean square taken over
/// 400 ms blocks that overlap by three quarters, blocks under -70 LUFS dropped, then blocks more
/// than 10 LU under the mean of the rest dropped, and the mean of what is left is the loudness.
/// </summary>
public static class LoudnessMeter
{
    /// <summary>What a mean square of 1 in one channel reads after K-weighting, less this, in LUFS.</summary>
    private const double Offset = -0.691;
    private const double AbsoluteGate = -70;
    private const double RelativeGate = -10;

    /// <summary>
    /// The integrated loudness in LUFS of interleaved <paramref name="samples"/> with
    /// <paramref name="channels"/> channels (front channels, each weighted 1), or negative infinity
    /// when every block is under the absolute gate.
    /// </summary>
    public static double Integrated(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        var frames = samples.Length / channels;
        var step = StepFrames(sampleRate);
        var stepEnergy = new double[frames / step];
        for (var c = 0; c < channels; c++)
        {
            AddStepEnergies(samples, channels, c, sampleRate, 0, stepEnergy, 0);
        }

        return Integrated(stepEnergy, step);
    }

    /// <summary>The frames of the 100 ms steps that loudness blocks are made of.</summary>
    public static int StepFrames(int sampleRate) => sampleRate / 10;

    /// <summary>
    /// Adds the K-weighted energy of one channel of interleaved <paramref name="samples"/> in each
    /// of the 100 ms steps from <paramref name="firstStep"/> on to <paramref name="energies"/>, one
    /// step each. The weighting starts <paramref name="warmUpFrames"/> before the first step (or at
    /// the start), so pieces of a signal measured apart add up to nearly what one pass gives.
    /// </summary>
    public static void AddStepEnergies(ReadOnlySpan<float> samples, int channels, int channel, int sampleRate, int firstStep, Span<double> energies, int warmUpFrames)
    {
        var step = StepFrames(sampleRate);
        var filter = KWeighting.For(sampleRate);
        var first = firstStep * step;
        for (var f = Math.Max(0, first - warmUpFrames); f < first; f++)
        {
            filter.Process(samples[f * channels + channel]);
        }

        for (var s = 0; s < energies.Length; s++)
        {
            var sum = 0.0;
            var end = first + (s + 1) * step;
            for (var f = first + s * step; f < end; f++)
            {
                var y = filter.Process(samples[f * channels + channel]);
                sum += y * y;
            }

            energies[s] += sum;
        }
    }

    /// <summary>
    /// The integrated loudness in LUFS from the energies of consecutive steps of
    /// <paramref name="stepFrames"/> each, summed over channels: blocks of four steps, gated.
    /// </summary>
    public static double Integrated(ReadOnlySpan<double> stepEnergy, int stepFrames)
    {
        const int blockSteps = 4;
        var steps = stepEnergy.Length;
        if (steps < blockSteps)
        {
            return double.NegativeInfinity;
        }

        var blocks = steps - blockSteps + 1;
        var blockPower = new double[blocks];
        for (var b = 0; b < blocks; b++)
        {
            var sum = 0.0;
            for (var s = b; s < b + blockSteps; s++)
            {
                sum += stepEnergy[s];
            }

            blockPower[b] = sum / (blockSteps * stepFrames);
        }

        var absolute = MeanOfBlocksAbove(blockPower, Power(AbsoluteGate));
        if (absolute <= 0)
        {
            return double.NegativeInfinity;
        }

        var relative = MeanOfBlocksAbove(blockPower, absolute * Math.Pow(10, RelativeGate / 10));
        return Lufs(relative);
    }

    /// <summary>
    /// The true peak in dBTP: the largest magnitude of the signal between its samples too, found
    /// by resampling four times over with a windowed-sinc interpolator.
    /// </summary>
    public static double TruePeak(ReadOnlySpan<float> samples, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        const int factor = TruePeakFactor;
        const int taps = TruePeakTaps;
        var kernel = TruePeakKernel;
        var frames = samples.Length / channels;
        var peak = 0.0;
        for (var c = 0; c < channels; c++)
        {
            for (var f = 0; f < frames; f++)
            {
                var sample = Math.Abs(samples[f * channels + c]);
                if (sample > peak)
                {
                    peak = sample;
                }

                for (var phase = 1; phase < factor; phase++)
                {
                    var sum = 0.0;
                    for (var k = -taps + 1; k <= taps; k++)
                    {
                        var at = f + k;
                        if (at < 0 || at >= frames)
                        {
                            continue;
                        }

                        sum += samples[at * channels + c] * kernel[phase][k + taps - 1];
                    }

                    var magnitude = Math.Abs(sum);
                    if (magnitude > peak)
                    {
                        peak = magnitude;
                    }
                }
            }
        }

        return peak > 0 ? 20 * Math.Log10(peak) : double.NegativeInfinity;
    }

    /// <summary>How many times over the true peak resamples.</summary>
    public const int TruePeakFactor = 4;

    /// <summary>Samples either side of a point that its interpolation weighs.</summary>
    public const int TruePeakTaps = 12;

    /// <summary>
    /// For each phase p of <see cref="TruePeakFactor"/>, the weights of the samples from
    /// -taps+1 to taps around a sample that give the signal p/factor of a sample after it.
    /// </summary>
    public static readonly double[][] TruePeakKernel = InterpolationKernel(TruePeakFactor, TruePeakTaps);

    /// <summary>Loudness in LUFS of a K-weighted mean square summed over channels.</summary>
    public static double Lufs(double power) => power > 0 ? Offset + 10 * Math.Log10(power) : double.NegativeInfinity;

    private static double Power(double lufs) => Math.Pow(10, (lufs - Offset) / 10);

    private static double MeanOfBlocksAbove(double[] blockPower, double gate)
    {
        var sum = 0.0;
        var count = 0;
        foreach (var power in blockPower)
        {
            if (power > gate)
            {
                sum += power;
                count++;
            }
        }

        return count > 0 ? sum / count : 0;
    }

    /// <summary>
    /// For each phase p of <paramref name="factor"/>, the weights of the samples from -taps+1 to
    /// taps around a sample that give the signal p/factor of a sample after it (a Hann-windowed sinc).
    /// </summary>
    private static double[][] InterpolationKernel(int factor, int taps)
    {
        var kernel = new double[factor][];
        for (var phase = 0; phase < factor; phase++)
        {
            kernel[phase] = new double[2 * taps];
            var offset = (double)phase / factor;
            for (var k = -taps + 1; k <= taps; k++)
            {
                var x = k - offset;
                var sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                var window = 0.5 + 0.5 * Math.Cos(Math.PI * x / taps);
                kernel[phase][k + taps - 1] = sinc * window;
            }
        }

        return kernel;
    }
}
