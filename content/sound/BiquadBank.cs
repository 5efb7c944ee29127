using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Posebox.Content.Sound;

/// <summary>
/// Up to four second-order filters run side by side on the same input, one in each lane of a
/// vector: the same sums in the same order as <see cref="Biquad"/>, so each filter comes out bit
/// for bit as it would alone. Lanes without a filter give nothing.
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
    {
        _b0 = Vector256.Create(first.B0, second.B0, third.B0, 0);
        _b1 = Vector256.Create(first.B1, second.B1, third.B1, 0);
        _b2 = Vector256.Create(first.B2, second.B2, third.B2, 0);
        _a1 = Vector256.Create(first.A1, second.A1, third.A1, 0);
        _a2 = Vector256.Create(first.A2, second.A2, third.A2, 0);
        _x1 = _x2 = _y1 = _y2 = Vector256<double>.Zero;
    }

    /// <summary>Every filter's next output for the input <paramref name="x"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector256<double> Process(double x)
    {
        var input = Vector256.Create(x);
        var y = _b0 * input + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = input;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
