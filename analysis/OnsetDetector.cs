namespace Posebox.Analysis;

/// <summary>
/// Finds where notes start in audio: the spectral flux (how much louder each frequency got since the
/// last frame, on a log scale, summed over frequencies) peaks at an onset; a peak counts when it is
/// the largest within about 50 ms and stands above the local mean by a margin.
/// </summary>
public static class OnsetDetector
{
    public const int FrameSize = 1024;
    public const int Hop = 256;

    /// <summary>The flux below which a frame is never an onset: a few bins rising by a few dB.</summary>
    public const double MinimumFlux = 3;

    private const double Compression = 1000;

    /// <summary>The onset strength of each frame of <paramref name="spectrogram"/>, from 0 up.</summary>
    public static float[] Flux(Sonogram spectrogram)
    {
        var frames = spectrogram.Frames;
        var flux = new float[frames.Length];

        // Scaled so that a full-scale tone's bin is 1; the log then weighs a rise from -60 dB as
        // much as a doubling, and the faint flicker of leakage around a steady tone counts little.
        var scale = 4.0 * Compression / spectrogram.Size;
        for (var f = 1; f < frames.Length; f++)
        {
            var now = frames[f];
            var before = frames[f - 1];
            var sum = 0.0;
            for (var b = 1; b < now.Length; b++)
            {
                var rise = Math.Log(1 + scale * now[b]) - Math.Log(1 + scale * before[b]);
                if (rise > 0)
                {
                    sum += rise;
                }
            }

            flux[f] = (float)sum;
        }

        return flux;
    }

    /// <summary>Onset times in seconds of a mono signal, in order.</summary>
    public static List<double> Detect(ReadOnlySpan<float> mono, int sampleRate, double sensitivity = 1.0)
    {
        var spectrogram = Sonogram.Of(mono, sampleRate, FrameSize, Hop);
        var flux = Flux(spectrogram);
        var times = new List<double>();
        var framesPerSecond = (double)sampleRate / Hop;
        var peakRadius = Math.Max(1, (int)Math.Round(0.05 * framesPerSecond));
        var meanRadius = Math.Max(1, (int)Math.Round(0.15 * framesPerSecond));
        var overall = 0.0;
        foreach (var value in flux)
        {
            overall += value;
        }

        overall /= Math.Max(1, flux.Length);
        var floor = Math.Max(MinimumFlux, 0.1 * overall);
        for (var f = 1; f < flux.Length - 1; f++)
        {
            var value = flux[f];
            if (value <= floor || !IsLocalMaximum(flux, f, peakRadius))
            {
                continue;
            }

            var sum = 0.0;
            var from = Math.Max(0, f - meanRadius);
            var to = Math.Min(flux.Length - 1, f + meanRadius);
            for (var i = from; i <= to; i++)
            {
                sum += flux[i];
            }

            var localMean = sum / (to - from + 1);
            if (value > localMean * (1 + 0.5 * sensitivity) + floor)
            {
                // A frame's flux is largest when a sharp attack lies a little after its centre,
                // where the window still weighs it nearly whole and the frame before hardly at all.
                times.Add(spectrogram.TimeOf(f) + (double)Hop / sampleRate);
            }
        }

        return times;
    }

    private static bool IsLocalMaximum(float[] values, int at, int radius)
    {
        var value = values[at];
        var from = Math.Max(0, at - radius);
        var to = Math.Min(values.Length - 1, at + radius);
        for (var i = from; i <= to; i++)
        {
            // Ties go to the earlier frame, so a flat top gives one onset.
            if (values[i] > value || (values[i] == value && i < at))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The share of <paramref name="expected"/> times that have a detected onset within
    /// <paramref name="tolerance"/> seconds (each onset matched at most once), both lists in order.
    /// </summary>
    public static double Recall(IReadOnlyList<double> expected, IReadOnlyList<double> detected, double tolerance)
    {
        if (expected.Count == 0)
        {
            return 1;
        }

        return (double)Matches(expected, detected, tolerance) / expected.Count;
    }

    /// <summary>How many pairs of an expected and a detected time lie within the tolerance, each used once.</summary>
    public static int Matches(IReadOnlyList<double> expected, IReadOnlyList<double> detected, double tolerance)
    {
        var matched = 0;
        var d = 0;
        foreach (var time in expected)
        {
            while (d < detected.Count && detected[d] < time - tolerance)
            {
                d++;
            }

            if (d < detected.Count && Math.Abs(detected[d] - time) <= tolerance)
            {
                matched++;
                d++;
            }
        }

        return matched;
    }
}
