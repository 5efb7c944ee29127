using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Posebox.Content.Sound;

/// <summary>
/// One second-order filter run on the left and the right side at once, a side in each lane of a
/// vector: the same sums in the same order as <see cref="Biquad"/>, so each side comes out bit
/// for bit as it would alone, in half the steps.
/// </summary>
internal struct StereoBiquad
{
    private readonly Vector128<double> _b0;
    private readonly Vector128<double> _b1;
    private readonly Vector128<double> _b2;
    private readonly Vector128<double> _a1;
    private readonly Vector128<double> _a2;
    private Vector128<double> _x1;
    private Vector128<double> _x2;
    private Vector128<double> _y1;
    private Vector128<double> _y2;

    public StereoBiquad(double b0, double b1, double b2, double a1, double a2)
    {
        _b0 = Vector128.Create(b0);
        _b1 = Vector128.Create(b1);
        _b2 = Vector128.Create(b2);
        _a1 = Vector128.Create(a1);
        _a2 = Vector128.Create(a2);
        _x1 = _x2 = _y1 = _y2 = Vector128<double>.Zero;
    }

    /// <summary>A filter of <paramref name="biquad"/>'s design on both sides.</summary>
    public StereoBiquad(in Biquad biquad)
        : this(biquad.B0, biquad.B1, biquad.B2, biquad.A1, biquad.A2)
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector128<double> Process(Vector128<double> x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
