namespace Posebox.Analysis;

/// <summary>
/// The average spectrum of a piece of audio in third-octave bands from 55 Hz to 14 kHz, in dB:
/// what a song sounds like over its whole length, its kit and instruments more than its notes.
/// </summary>
public sealed class BandProfile
{
    public const double LowestBand = 55;
    public const int BandsPerOctave = 3;
    public const int Bands = 24;

    public double[] Levels { get; }

    private BandProfile(double[] levels) => Levels = levels;

    /// <summary>
    /// The profile of a mono signal, from frames long enough that even the lowest band holds
    /// several bins.
    /// </summary>
    public static BandProfile Of(ReadOnlySpan<float> mono, int sampleRate)
    {
        // 16,384 samples give bins of 3 Hz at 48 kHz, a fifth of the lowest band's width.
        const int size = 1 << 14;
        return Of(Sonogram.Of(mono, sampleRate, size, size / 2));
    }

    public static BandProfile Of(Sonogram spectrogram)
    {
        var power = new double[Bands];
        foreach (var frame in spectrogram.Frames)
        {
            for (var b = 1; b < frame.Length; b++)
            {
                var band = BandOf(spectrogram.FrequencyOf(b));
                if (band >= 0)
                {
                    power[band] += (double)frame[b] * frame[b];
                }
            }
        }

        var levels = new double[Bands];
        for (var band = 0; band < Bands; band++)
        {
            levels[band] = 10 * Math.Log10(power[band] / Math.Max(1, spectrogram.Frames.Length) + 1e-12);
        }

        return new BandProfile(levels);
    }

    /// <summary>The Pearson correlation of two profiles' band levels: 1 for the same shape.</summary>
    public double Correlation(BandProfile other)
    {
        var meanA = Mean(Levels);
        var meanB = Mean(other.Levels);
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < Bands; i++)
        {
            var a = Levels[i] - meanA;
            var b = other.Levels[i] - meanB;
            ab += a * b;
            aa += a * a;
            bb += b * b;
        }

        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 0;
    }

    private static int BandOf(double frequency)
    {
        if (frequency < LowestBand / Math.Pow(2, 0.5 / BandsPerOctave))
        {
            return -1;
        }

        var band = (int)Math.Round(BandsPerOctave * Math.Log2(frequency / LowestBand));
        return band < Bands ? band : -1;
    }

    private static double Mean(double[] values)
    {
        var sum = 0.0;
        foreach (var value in values)
        {
            sum += value;
        }

        return sum / values.Length;
    }
}
