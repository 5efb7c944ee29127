namespace Posebox.Analysis;

/// <summary>
/// The loudness meter's weighting of one channel: a high shelf of about +4 dB above 1.5 kHz
/// followed by a high-pass near 38 Hz, designed for any sample rate from the analogue prototype
/// so that at 48 kHz it has the published coefficients.
/// </summary>
public struct KWeighting
{
    private Stage _shelf;
    private Stage _highPass;

    public static KWeighting For(int sampleRate)
    {
        var weighting = new KWeighting();

        var k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        var q = 0.7071752369554196;
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        weighting._shelf = new Stage(
            (vh + vb * k / q + k * k) / a0,
            2 * (k * k - vh) / a0,
            (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0,
            (1 - k / q + k * k) / a0);

        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        weighting._highPass = new Stage(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        return weighting;
    }

    public double Process(double x) => _highPass.Process(_shelf.Process(x));

    /// <summary>The shelf's and the high-pass's coefficients: b0, b1, b2, a1, a2 each.</summary>
    public (double[] Shelf, double[] HighPass) Coefficients =>
        ([_shelf.B0, _shelf.B1, _shelf.B2, _shelf.A1, _shelf.A2],
         [_highPass.B0, _highPass.B1, _highPass.B2, _highPass.A1, _highPass.A2]);

    private struct Stage(double b0, double b1, double b2, double a1, double a2)
    {
        public readonly double B0 = b0;
        public readonly double B1 = b1;
        public readonly double B2 = b2;
        public readonly double A1 = a1;
        public readonly double A2 = a2;
        private double _x1;
        private double _x2;
        private double _y1;
        private double _y2;

        public double Process(double x)
        {
            var y = B0 * x + B1 * _x1 + B2 * _x2 - A1 * _y1 - A2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
