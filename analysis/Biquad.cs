using System.Runtime.CompilerServices;

namespace Posebox.Analysis;

/// <summary>
/// A second-order filter, given its coefficients or in the designs of the audio EQ cookbook:
/// the loudness meter's weighting, band-passes for the formants of sung vowels, and the cuts,
/// shelves and bells of a song's colour.
/// </summary>
public struct Biquad
{
    private double _b0;
    private double _b1;
    private double _b2;
    private double _a1;
    private double _a2;
    private double _x1;
    private double _x2;
    private double _y1;
    private double _y2;

    public readonly double B0 => _b0;

    public readonly double B1 => _b1;

    public readonly double B2 => _b2;

    public readonly double A1 => _a1;

    public readonly double A2 => _a2;

    /// <summary>A filter of these coefficients, already divided by a0.</summary>
    public static Biquad Of(double b0, double b1, double b2, double a1, double a2)
    {
        var filter = default(Biquad);
        filter.Set(b0, b1, b2, 1, a1, a2);
        return filter;
    }

    /// <summary>A band-pass with 0 dB at its centre.</summary>
    public void SetBandPass(double centreHz, double bandwidthHz, int sampleRate)
    {
        var w0 = 2 * Math.PI * centreHz / sampleRate;
        var alpha = Math.Sin(w0) * bandwidthHz / (2 * centreHz);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * Math.Cos(w0), 1 - alpha);
    }

    public void SetHighPass(double hz, double q, int sampleRate)
    {
        var (cos, alpha) = Angle(hz, q, sampleRate);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetLowPass(double hz, double q, int sampleRate)
    {
        var (cos, alpha) = Angle(hz, q, sampleRate);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>A bell: <paramref name="gainDb"/> at <paramref name="hz"/>, none far from it.</summary>
    public void SetPeak(double hz, double q, double gainDb, int sampleRate)
    {
        var (cos, alpha) = Angle(hz, q, sampleRate);
        var a = Math.Pow(10, gainDb / 40);
        Set(1 + alpha * a, -2 * cos, 1 - alpha * a, 1 + alpha / a, -2 * cos, 1 - alpha / a);
    }

    /// <summary>A shelf of <paramref name="gainDb"/> above <paramref name="hz"/> (or below it, for a low shelf).</summary>
    public void SetShelf(double hz, double gainDb, bool high, int sampleRate)
    {
        var a = Math.Pow(10, gainDb / 40);
        var (cos, alpha) = Angle(hz, Math.Sqrt(0.5), sampleRate);
        var root = 2 * Math.Sqrt(a) * alpha;
        var sign = high ? 1 : -1;
        Set(
            a * (a + 1 + sign * (a - 1) * cos + root),
            -sign * 2 * a * (a - 1 + sign * (a + 1) * cos),
            a * (a + 1 + sign * (a - 1) * cos - root),
            a + 1 - sign * (a - 1) * cos + root,
            sign * 2 * (a - 1 - sign * (a + 1) * cos),
            a + 1 - sign * (a - 1) * cos - root);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) => (float)Process((double)x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Process(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Angle(double hz, double q, int sampleRate)
    {
        var w0 = 2 * Math.PI * Math.Min(hz, 0.45 * sampleRate) / sampleRate;
        return (Math.Cos(w0), Math.Sin(w0) / (2 * q));
    }

    private void Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }
}
