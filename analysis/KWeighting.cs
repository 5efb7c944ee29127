namespace Posebox.Analysis;

/// <summary>
/// The loudness meter's weighting of one channel: a high shelf of about +4 dB above 1.5 kHz
/// followed by a high-pass near 38 Hz, designed for any sample rate from the analogue prototype
/// so that at 48 kHz it has the published coefficients.
/// </summary>
public struct KWeighting
{
    private Biquad _shelf;
    private Biquad _highPass;

    public static KWeighting For(int sampleRate)
    {
        var weighting = new KWeighting();

        var k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        var q = 0.7071752369554196;
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        weighting._shelf = Biquad.Of(
            (vh + vb * k / q + k * k) / a0,
            2 * (k * k - vh) / a0,
            (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0,
            (1 - k / q + k * k) / a0);

        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        weighting._highPass = Biquad.Of(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        return weighting;
    }

    /// <summary>The high shelf, in its state so far.</summary>
    public readonly Biquad Shelf => _shelf;

    /// <summary>The high-pass after it, in its state so far.</summary>
    public readonly Biquad HighPass => _highPass;

    public double Process(double x) => _highPass.Process(_shelf.Process(x));

    /// <summary>The shelf's and the high-pass's coefficients: b0, b1, b2, a1, a2 each.</summary>
    public readonly (double[] Shelf, double[] HighPass) Coefficients =>
        ([_shelf.B0, _shelf.B1, _shelf.B2, _shelf.A1, _shelf.A2],
         [_highPass.B0, _highPass.B1, _highPass.B2, _highPass.A1, _highPass.A2]);
}
