namespace Posebox.Content;

/// <summary>A second-order band-pass filter with 0 dB at its centre, for the formants of sung vowels.</summary>
internal struct Biquad
{
    private float _b0;
    private float _a1;
    private float _a2;
    private float _x1;
    private float _x2;
    private float _y1;
    private float _y2;

    public void SetBandPass(double centreHz, double bandwidthHz, int sampleRate)
    {
        var w0 = 2 * Math.PI * centreHz / sampleRate;
        var alpha = Math.Sin(w0) * bandwidthHz / (2 * centreHz);
        var a0 = 1 + alpha;
        _b0 = (float)(alpha / a0);
        _a1 = (float)(-2 * Math.Cos(w0) / a0);
        _a2 = (float)((1 - alpha) / a0);
    }

    public float Process(float x)
    {
        var y = _b0 * (x - _x2) - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
