using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Posebox.Analysis;

namespace Posebox.Content.Sound;

/// <summary>
/// Up to four second-order filters run side by side, one in each lane of a vector: three
/// filters on the same input (a voice's formants), or one filter on both sides of a stereo
/// signal, the left in the first lane and the right in the second. Each lane does the same sums
/// in the same order as <see cref="Biquad"/>, so it comes out bit for bit as it would alone.
/// Lanes without a filter give nothing.
/// </summary>
internal struct BiquadBank
{
    private readonly Vector256<double> _b0;
    private readonly Vector256<double> _b1;
    private readonly Vector256<double> _b2;
    private readonly Vector256<double> _a1;
    private readonly Vector256<double> _a2;
    private Vector256<double> _x1;
    private Vector256<double> _x2;
    private Vector256<double> _y1;
    private Vector256<double> _y2;

    public BiquadBank(in Biquad first, in Biquad second, in Biquad third)
        : this(
            Vector256.Create(first.B0, second.B0, third.B0, 0),
            Vector256.Create(first.B1, second.B1, third.B1, 0),
            Vector256.Create(first.B2, second.B2, third.B2, 0),
            Vector256.Create(first.A1, second.A1, third.A1, 0),
            Vector256.Create(first.A2, second.A2, third.A2, 0))
    {
    }

    private BiquadBank(Vector256<double> b0, Vector256<double> b1, Vector256<double> b2, Vector256<double> a1, Vector256<double> a2)
    {
        (_b0, _b1, _b2, _a1, _a2) = (b0, b1, b2, a1, a2);
        _x1 = _x2 = _y1 = _y2 = Vector256<double>.Zero;
    }

    /// <summary>One filter of <paramref name="design"/>'s on both sides, the left in lane 0 and the right in lane 1.</summary>
    public static BiquadBank Stereo(in Biquad design) => new(
        Vector256.Create(design.B0, design.B0, 0, 0),
        Vector256.Create(design.B1, design.B1, 0, 0),
        Vector256.Create(design.B2, design.B2, 0, 0),
        Vector256.Create(design.A1, design.A1, 0, 0),
        Vector256.Create(design.A2, design.A2, 0, 0));

    /// <summary>Every filter's next output for the same input <paramref name="x"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector256<double> Process(double x) => Process(Vector256.Create(x));

    /// <summary>Every filter's next output, each for the input in its lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector256<double> Process(Vector256<double> x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
