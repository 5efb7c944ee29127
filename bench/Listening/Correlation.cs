using Posebox.Analysis;

namespace Posebox.Bench.Listening;

/// <summary>Where a short signal fits best in a longer one, and how well.</summary>
/// <param name="Offset">Index in the longer signal of the shorter one's first sample, to a fraction of a sample.</param>
/// <param name="Score">Normalised correlation there: 1 for the same shape at any loudness, about 0 for unrelated sound.</param>
public readonly record struct Match(double Offset, double Score);

/// <summary>Cross-correlation through the Fourier transform, normalised by the energy under the window.</summary>
public static class Correlation
{
    /// <summary>
    /// The offset k in 0..<paramref name="signal"/>.Length - <paramref name="reference"/>.Length at
    /// which signal[k + i] is most nearly a multiple of reference[i], refined between samples by
    /// the parabola through the best score and its neighbours.
    /// </summary>
    public static Match Find(ReadOnlySpan<float> reference, ReadOnlySpan<float> signal)
    {
        if (reference.Length == 0 || signal.Length < reference.Length)
        {
            throw new ArgumentException("the reference must be shorter than the signal and not empty");
        }

        // Lags 0..signal - reference only ever reach signal samples below its length, so the
        // circular correlation of a transform as long as the signal never wraps into them.
        var size = Fft.Size(signal.Length);
        var sRe = new double[size];
        var sIm = new double[size];
        var rRe = new double[size];
        var rIm = new double[size];
        for (var i = 0; i < signal.Length; i++)
        {
            sRe[i] = signal[i];
        }

        var referenceEnergy = 0.0;
        for (var i = 0; i < reference.Length; i++)
        {
            rRe[i] = reference[i];
            referenceEnergy += (double)reference[i] * reference[i];
        }

        Fft.Forward(sRe, sIm);
        Fft.Forward(rRe, rIm);
        for (var i = 0; i < size; i++)
        {
            // signal times the conjugate of the reference: the transform of sum signal[i + k] reference[i].
            var re = sRe[i] * rRe[i] + sIm[i] * rIm[i];
            var im = sIm[i] * rRe[i] - sRe[i] * rIm[i];
            sRe[i] = re;
            sIm[i] = im;
        }

        Fft.Inverse(sRe, sIm);

        // The energy of the signal under each placement of the reference, from running sums.
        var lags = signal.Length - reference.Length + 1;
        var running = new double[signal.Length + 1];
        for (var i = 0; i < signal.Length; i++)
        {
            running[i + 1] = running[i] + (double)signal[i] * signal[i];
        }

        var scores = rRe;
        var best = 0;
        for (var k = 0; k < lags; k++)
        {
            var energy = (running[k + reference.Length] - running[k]) * referenceEnergy;

            // Silence under the window matches nothing (and rounding leaves its energy a hair off 0).
            scores[k] = energy > 1e-12 ? sRe[k] / Math.Sqrt(energy) : 0;
            if (scores[k] > scores[best])
            {
                best = k;
            }
        }

        var offset = (double)best;
        if (best > 0 && best < lags - 1)
        {
            var before = scores[best - 1];
            var peak = scores[best];
            var after = scores[best + 1];
            var curve = before - 2 * peak + after;
            if (curve < 0)
            {
                offset += Math.Clamp(0.5 * (before - after) / curve, -0.5, 0.5);
            }
        }

        return new Match(offset, scores[best]);
    }
}
