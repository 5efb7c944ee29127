namespace Posebox.Analysis;

/// <summary>
/// The beat of a song from its onset strength: the tempo whose period the onsets repeat at most
/// (their autocorrelation, summed over a few multiples of the period, weighed towards moderate
/// tempos), then the beats by dynamic programming (each beat on strong onsets, about a period
/// after the one before), and the period again as the straight line through all the beats.
/// </summary>
public static class TempoTracker
{
    public const double SlowestBpm = 50;
    public const double FastestBpm = 220;

    /// <summary>The tempo moderate songs have, and how many octaves either side still count half as likely.</summary>
    private const double CentreBpm = 120;
    private const double SpreadOctaves = 0.6;

    /// <summary>How firmly the beats keep to the period against the pull of the onsets.</summary>
    private const double Tightness = 100;

    /// <summary>
    /// The tempo, the beat times in seconds, and how clearly the onsets repeat at the beat: the
    /// correlation of the onset strength with itself a beat (or two) later, less what strengths
    /// that repeat at no period give, as a share of its spread; about 0 for noise or talk, 0.2
    /// to 0.9 for music with a beat.
    /// </summary>
    public sealed record Beat(double Bpm, double[] Beats, double Clarity);

    public static Beat Track(float[] flux)
    {
        var fps = (double)AudioFeatures.SampleRate / AudioFeatures.Hop;
        var strength = Normalised(flux);
        if (strength.Length < 2 * fps)
        {
            return new Beat(CentreBpm, [], 0);
        }

        var correlation = Correlation(strength, (int)Math.Ceiling(60 * fps / SlowestBpm));
        var period = Period(correlation, fps);
        var beats = BeatFrames(strength, period);
        var fitted = FittedPeriod(beats, period);
        var times = beats.Select(b => AudioFeatures.TimeOf(b)).ToArray();
        return new Beat(60 * fps / fitted, times, Clarity(strength, correlation, period));
    }

    /// <summary>How clearly the strength repeats a period (or two) on: see <see cref="Beat.Clarity"/>.</summary>
    private static double Clarity(float[] strength, double[] correlation, double period)
    {
        double sum = 0, squares = 0;
        foreach (var value in strength)
        {
            sum += value;
            squares += value * value;
        }

        var mean = sum / strength.Length;
        var spread = squares / strength.Length - mean * mean;
        if (spread <= 1e-12)
        {
            return 0;
        }

        var lag = (int)Math.Round(period);
        var repeated = Math.Max(Peak(correlation, lag, 1), Peak(correlation, 2 * lag, 2));
        return Math.Max(0, (repeated - mean * mean) / spread);
    }

    /// <summary>The mean product of the strength with itself each lag later, up to four times <paramref name="longest"/> frames.</summary>
    private static double[] Correlation(float[] strength, int longest)
    {
        var reach = 4 * longest + 2;
        var correlation = new double[reach + 1];
        Parallel.For(1, reach + 1, lag =>
        {
            var sum = 0.0;
            for (var i = lag; i < strength.Length; i++)
            {
                sum += strength[i] * strength[i - lag];
            }

            correlation[lag] = strength.Length > lag ? sum / (strength.Length - lag) : 0;
        });

        return correlation;
    }

    /// <summary>The flux less its running mean, never negative, at unit spread.</summary>
    private static float[] Normalised(float[] flux)
    {
        var radius = AudioFeatures.FrameAt(0.25);
        var result = new float[flux.Length];
        var prefix = new double[flux.Length + 1];
        for (var i = 0; i < flux.Length; i++)
        {
            prefix[i + 1] = prefix[i] + flux[i];
        }

        double sum = 0, squares = 0;
        for (var i = 0; i < flux.Length; i++)
        {
            var from = Math.Max(0, i - radius);
            var to = Math.Min(flux.Length, i + radius + 1);
            var value = Math.Max(0, flux[i] - (prefix[to] - prefix[from]) / (to - from));
            result[i] = (float)value;
            sum += value;
            squares += value * value;
        }

        var n = Math.Max(1, flux.Length);
        var deviation = Math.Sqrt(Math.Max(1e-12, squares / n - (sum / n) * (sum / n)));
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (float)(result[i] / deviation);
        }

        return result;
    }

    /// <summary>
    /// The likeliest beat period in frames (not whole): where the onsets' autocorrelation, summed
    /// over four multiples of the period and weighed towards moderate tempos, is greatest.
    /// </summary>
    private static double Period(double[] correlation, double fps)
    {
        var shortest = (int)Math.Floor(60 * fps / FastestBpm);
        var longest = (int)Math.Ceiling(60 * fps / SlowestBpm);
        var scores = new double[longest + 2];
        for (var lag = shortest; lag <= longest; lag++)
        {
            var score = 0.0;
            for (var k = 1; k <= 4; k++)
            {
                score += Peak(correlation, k * lag, k) / k;
            }

            scores[lag] = score * Prior(60 * fps / lag);
        }

        var best = -1;
        for (var lag = shortest; lag <= longest; lag++)
        {
            if (scores[lag] > 0 && (best < 0 || scores[lag] > scores[best]))
            {
                best = lag;
            }
        }

        return best < 0 ? 60 * fps / CentreBpm : Refined(correlation, best);
    }

    /// <summary>How likely a tempo is before listening: a bell over octaves around <see cref="CentreBpm"/>.</summary>
    private static double Prior(double bpm)
    {
        var octaves = Math.Log2(bpm / CentreBpm) / SpreadOctaves;
        return Math.Exp(-0.5 * octaves * octaves);
    }

    /// <summary>The period to a fraction of a frame: the correlation's peak near its fourth multiple, between frames.</summary>
    private static double Refined(double[] correlation, int lag)
    {
        const int multiple = 4;
        var centre = multiple * lag;
        var top = centre;
        for (var l = centre - multiple; l <= centre + multiple; l++)
        {
            if (l > 0 && l < correlation.Length - 1 && correlation[l] > correlation[top])
            {
                top = l;
            }
        }

        var shift = 0.0;
        if (top > 0 && top < correlation.Length - 1)
        {
            var l = correlation[top - 1];
            var c = correlation[top];
            var r = correlation[top + 1];
            var denominator = l - 2 * c + r;
            shift = denominator < 0 ? 0.5 * (l - r) / denominator : 0;
        }

        return (top + shift) / multiple;
    }

    /// <summary>The greatest correlation within <paramref name="slack"/> frames of <paramref name="lag"/>.</summary>
    private static double Peak(double[] correlation, int lag, int slack)
    {
        var best = 0.0;
        for (var l = lag - slack; l <= lag + slack; l++)
        {
            if (l > 0 && l < correlation.Length)
            {
                best = Math.Max(best, correlation[l]);
            }
        }

        return best;
    }

    /// <summary>Beat frames: the path through the onsets that scores most, each step about a period long.</summary>
    private static int[] BeatFrames(float[] strength, double period)
    {
        var n = strength.Length;
        var score = new double[n];
        var back = new int[n];
        var nearest = (int)Math.Round(period / 2);
        var farthest = (int)Math.Round(2 * period);
        for (var t = 0; t < n; t++)
        {
            var best = 0.0;
            var from = -1;
            for (var tau = t - farthest; tau <= t - nearest; tau++)
            {
                if (tau < 0)
                {
                    continue;
                }

                var stretch = Math.Log((t - tau) / period);
                var candidate = score[tau] - Tightness * stretch * stretch;
                if (from < 0 || candidate > best)
                {
                    best = candidate;
                    from = tau;
                }
            }

            score[t] = strength[t] + (from >= 0 ? best : 0);
            back[t] = from;
        }

        // The path ends on the best-scoring frame of the last period.
        var end = n - 1;
        for (var t = Math.Max(0, n - (int)Math.Ceiling(period)); t < n; t++)
        {
            if (score[t] > score[end])
            {
                end = t;
            }
        }

        var beats = new List<int>();
        for (var t = end; t >= 0; t = back[t])
        {
            beats.Add(t);
        }

        beats.Reverse();
        return beats.ToArray();
    }

    /// <summary>The slope of the straight line through the beats, numbered by how many periods each lies from the first.</summary>
    private static double FittedPeriod(int[] beats, double period)
    {
        if (beats.Length < 8)
        {
            return period;
        }

        double sx = 0, sy = 0, sxx = 0, sxy = 0;
        foreach (var beat in beats)
        {
            var x = Math.Round((beat - beats[0]) / period);
            double y = beat - beats[0];
            sx += x;
            sy += y;
            sxx += x * x;
            sxy += x * y;
        }

        var count = beats.Length;
        var denominator = count * sxx - sx * sx;
        return denominator > 0 ? (count * sxy - sx * sy) / denominator : period;
    }
}
