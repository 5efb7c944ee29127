using Posebox.Content.Sound;

namespace Posebox.Content.Music;

/// <summary>The filters of a song's colour, one side's worth, run in turn on each sample.</summary>
internal struct ColourFilter
{
    private Biquad _lowCut;
    private Biquad _highCut;
    private Biquad _lows;
    private Biquad _highs;
    private Biquad _bell;
    private readonly bool _hasLowCut;
    private readonly bool _hasHighCut;
    private readonly bool _hasLows;
    private readonly bool _hasHighs;
    private readonly bool _hasBell;

    public ColourFilter(ToneColour colour, int rate)
    {
        _lowCut = default;
        _highCut = default;
        _lows = default;
        _highs = default;
        _bell = default;
        _hasLowCut = colour.LowCut > 0f;
        _hasHighCut = colour.HighCut > 0f;
        _hasLows = colour.Lows != 0f;
        _hasHighs = colour.Highs != 0f;
        _hasBell = colour.BellDb != 0f;
        if (_hasLowCut)
        {
            _lowCut.SetHighPass(colour.LowCut, 0.707, rate);
        }

        if (_hasHighCut)
        {
            _highCut.SetLowPass(colour.HighCut, 0.707, rate);
        }

        if (_hasLows)
        {
            _lows.SetShelf(150, colour.Lows, high: false, rate);
        }

        if (_hasHighs)
        {
            _highs.SetShelf(5000, colour.Highs, high: true, rate);
        }

        if (_hasBell)
        {
            _bell.SetPeak(colour.BellHz, colour.BellQ, colour.BellDb, rate);
        }
    }

    public float Process(float sample)
    {
        double x = sample;
        if (_hasLowCut)
        {
            x = _lowCut.Process(x);
        }

        if (_hasHighCut)
        {
            x = _highCut.Process(x);
        }

        if (_hasLows)
        {
            x = _lows.Process(x);
        }

        if (_hasHighs)
        {
            x = _highs.Process(x);
        }

        if (_hasBell)
        {
            x = _bell.Process(x);
        }

        return (float)x;
    }
}
