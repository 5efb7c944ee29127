namespace Platform;

/// <summary>The sign-sign LMS predictor of one channel: the last four samples and their weights.</summary>
internal struct QoaLms
{
    public int H0;
    public int H1;
    public int H2;
    public int H3;
    public int W0;
    public int W1;
    public int W2;
    public int W3;

    public static QoaLms Initial => new() { W2 = -(1 << 13), W3 = 1 << 14 };

    public readonly int Predict() => (W0 * H0 + W1 * H1 + W2 * H2 + W3 * H3) >> 13;

    public void Update(int sample, int residual)
    {
        var delta = residual >> 4;
        W0 += H0 < 0 ? -delta : delta;
        W1 += H1 < 0 ? -delta : delta;
        W2 += H2 < 0 ? -delta : delta;
        W3 += H3 < 0 ? -delta : delta;
        H0 = H1;
        H1 = H2;
        H2 = H3;
        H3 = sample;
    }
}
