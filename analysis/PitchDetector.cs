namespace Posebox.Analysis;

/// <summary>
/// The pitch of a sung or played tone by YIN: the difference of the signal with itself a lag
/// later, normalised by its running mean, dips at the period; the first lag where it dips under
/// a threshold is taken (which keeps clear of the octave below, where it dips as deep), or,
/// where none does, the first nearly as deep as the deepest; refined between lags by a parabola.
/// </summary>
public static class PitchDetector
{
    /// <summary>How deep a dip must go to count as the period: the usual choice, 0.1 to 0.15.</summary>
    public const double Threshold = 0.12;

    /// <summary>Without such a dip, how much shallower than the deepest the first dip may be and still be taken.</summary>
    public const double Slack = 0.1;

    /// <summary>
    /// The pitch in hertz of <paramref name="samples"/> from <paramref name="start"/> for
    /// <paramref name="length"/> samples, between <paramref name="lowestHz"/> and
    /// <paramref name="highestHz"/>; NaN when nothing in the range repeats.
    /// </summary>
    public static double Detect(ReadOnlySpan<float> samples, int sampleRate, int start, int length, double lowestHz = 60, double highestHz = 1200)
    {
        var shortest = Math.Max(2, (int)(sampleRate / highestHz));
        var longest = (int)Math.Ceiling(sampleRate / lowestHz);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        if (start + length + longest + 1 > samples.Length || length <= 0)
        {
            throw new ArgumentException($"the window needs {length + longest + 1} samples from {start}; there are {samples.Length - start}");
        }

        var difference = new double[longest + 2];
        for (var lag = 1; lag <= longest + 1; lag++)
        {
            var sum = 0.0;
            for (var i = start; i < start + length; i++)
            {
                var d = samples[i] - samples[i + lag];
                sum += d * d;
            }

            difference[lag] = sum;
        }

        // Normalised by the mean of the differences up to each lag, so the lag 0 dip is gone.
        var normalised = new double[longest + 2];
        normalised[0] = 1;
        var running = 0.0;
        for (var lag = 1; lag <= longest + 1; lag++)
        {
            running += difference[lag];
            normalised[lag] = running > 0 ? difference[lag] * lag / running : 1;
        }

        var found = -1;
        for (var lag = shortest; lag <= longest; lag++)
        {
            if (normalised[lag] < Threshold)
            {
                while (lag + 1 <= longest && normalised[lag + 1] < normalised[lag])
                {
                    lag++;
                }

                found = lag;
                break;
            }
        }

        if (found < 0)
        {
            // No dip that deep (a wavering or noisy tone): the first dip nearly as deep as the deepest.
            var deepest = double.MaxValue;
            for (var lag = shortest; lag <= longest; lag++)
            {
                deepest = Math.Min(deepest, normalised[lag]);
            }

            if (deepest > 0.5)
            {
                return double.NaN;
            }

            for (var lag = shortest; lag <= longest && found < 0; lag++)
            {
                if (normalised[lag] <= deepest + Slack && normalised[lag] <= normalised[lag - 1] && normalised[lag] <= normalised[lag + 1])
                {
                    found = lag;
                }
            }
        }

        var (a, b, c) = (normalised[found - 1], normalised[found], normalised[found + 1]);
        var bend = a - 2 * b + c;
        var refined = found + (bend > 0 ? 0.5 * (a - c) / bend : 0);
        return sampleRate / refined;
    }
}
