using System.Runtime.Intrinsics;
using Posebox.Analysis;
using Posebox.Content.Sound;

namespace Posebox.Content.Music;

/// <summary>
/// The filters of a song's colour, run in turn on each frame, both sides at once, and last a
/// low-pass at the top of the band that every song has: whatever a shaper or a noise puts up
/// there is no part of any sound the song means.
/// </summary>
internal struct ColourFilter
{
    /// <summary>Where the top of every song is rolled off, in Hz.</summary>
    public const float TopHz = 15500f;

    private BiquadBank _top;
    private BiquadBank _lowCut;
    private BiquadBank _highCut;
    private BiquadBank _lows;
    private BiquadBank _highs;
    private BiquadBank _bell;
    private readonly bool _hasLowCut;
    private readonly bool _hasHighCut;
    private readonly bool _hasLows;
    private readonly bool _hasHighs;
    private readonly bool _hasBell;

    public ColourFilter(ToneColour colour, int rate)
    {
        var design = default(Biquad);
        design.SetLowPass(Math.Min(TopHz, 0.45f * rate), 0.707, rate);
        _top = BiquadBank.Stereo(design);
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
            design.SetHighPass(colour.LowCut, 0.707, rate);
            _lowCut = BiquadBank.Stereo(design);
        }

        if (_hasHighCut)
        {
            design.SetLowPass(colour.HighCut, 0.707, rate);
            _highCut = BiquadBank.Stereo(design);
        }

        if (_hasLows)
        {
            design.SetShelf(150, colour.Lows, high: false, rate);
            _lows = BiquadBank.Stereo(design);
        }

        if (_hasHighs)
        {
            design.SetShelf(5000, colour.Highs, high: true, rate);
            _highs = BiquadBank.Stereo(design);
        }

        if (_hasBell)
        {
            design.SetPeak(colour.BellHz, colour.BellQ, colour.BellDb, rate);
            _bell = BiquadBank.Stereo(design);
        }
    }

    /// <summary>Colours one frame, left and right, and gives it back rounded to single precision as each side is stored.</summary>
    public (float Left, float Right) Process(float left, float right)
    {
        var x = Vector256.Create(left, right, 0, 0);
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

        x = _top.Process(x);
        return ((float)x.GetElement(0), (float)x.GetElement(1));
    }
}
