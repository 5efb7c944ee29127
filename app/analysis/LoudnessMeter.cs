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
        var step = sampleRate / 10;
        var blockSteps = 4;
        var steps = frames / step;
        if (steps < blockSteps)
        {
            return double.NegativeInfinity;
        }

        // The weighted energy of each 100 ms step, summed over channels; a block is four steps.
        var stepEnergy = new double[steps];
        for (var c = 0; c < channels; c++)
        {
            var filter = KWeighting.For(sampleRate);
            for (var s = 0; s < steps; s++)
            {
                var sum = 0.0;
                var end = (s + 1) * step;
                for (var f = s * step; f < end; f++)
                {
                    var y = filter.Process(samples[f * channels + c]);
                    sum += y * y;
                }

                stepEnergy[s] += sum;
            }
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

            blockPower[b] = sum / (blockSteps * step);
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
        const int factor = 4;
        const int taps = 12;
        var kernel = InterpolationKernel(factor, taps);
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
