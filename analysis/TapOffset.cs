namespace Posebox.Analysis;

/// <summary>
/// How late a user taps along to a steady click, from what they heard: each tap's distance to
/// the nearest click, and their median once there are enough, the first few (while the user
/// finds the beat) left out. The poses' offset is that lateness the other way round: a user who
/// hears the clicks late (a slow sound device, a wireless headset) taps late by as much, and the
/// poses must come as much later to look in time.
/// </summary>
public sealed class TapOffset
{
    /// <summary>Taps left out at the start, while the user finds the beat.</summary>
    public const int WarmUp = 2;

    /// <summary>Taps counted after the warm-up before an offset is given.</summary>
    public const int Needed = 6;

    /// <summary>Only the latest taps count, so a user who settles in is not held to their first.</summary>
    public const int Window = 16;

    /// <summary>The largest offset given either way, in milliseconds.</summary>
    public const int Largest = 500;

    private readonly double _period;
    private readonly List<double> _late = new();
    private int _taps;

    /// <param name="period">Seconds from one click to the next.</param>
    public TapOffset(double period)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(period);
        _period = period;
    }

    /// <summary>Taps counted so far, warm-up included.</summary>
    public int Taps => _taps;

    /// <summary>Whether enough taps are in for <see cref="OffsetMs"/>.</summary>
    public bool Ready => _late.Count >= Needed;

    /// <summary>
    /// A tap at <paramref name="heard"/> seconds into the click track as it was heard then (clicks
    /// at 0, one period, two, ...). Returns its lateness in seconds, negative when early.
    /// </summary>
    public double Tap(double heard)
    {
        var phase = heard % _period;
        if (phase < 0)
        {
            phase += _period;
        }

        var late = phase < _period / 2 ? phase : phase - _period;
        _taps++;
        if (_taps > WarmUp)
        {
            _late.Add(late);
            if (_late.Count > Window)
            {
                _late.RemoveAt(0);
            }
        }

        return late;
    }

    /// <summary>The median lateness of the counted taps in seconds (0 before any).</summary>
    public double MedianLateness
    {
        get
        {
            if (_late.Count == 0)
            {
                return 0;
            }

            var sorted = _late.ToArray();
            Array.Sort(sorted);
            var middle = sorted.Length / 2;
            return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
        }
    }

    /// <summary>The poses' offset in milliseconds that matches the taps: positive makes poses earlier.</summary>
    public int OffsetMs => Math.Clamp((int)Math.Round(-MedianLateness * 1000), -Largest, Largest);

    public void Reset()
    {
        _late.Clear();
        _taps = 0;
    }
}
