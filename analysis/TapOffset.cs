namespace Posebox.Analysis;

/// <summary>
/// How late a user taps along to a steady click, from what they heard. Each tap is measured
/// against its own click of the grid (clicks at 0, one period, two, ...), the grid locked to
/// where the user's taps fall, so a tap is never counted against the click before or after the
/// one meant. The estimate is robust: the median of the latest taps finds where they gather, the
/// taps far from it (a stumble, a double press) are dropped, and the rest are averaged. Only the
/// latest taps count, so when the lateness changes the estimate follows within
/// <see cref="Window"/> taps. What is shown holds still while the taps are steady: it moves only
/// when the estimate has moved by more than <see cref="SteadyMs"/>.
/// <para>
/// The poses' offset is that lateness the other way round: a user who hears the clicks late (a
/// slow sound device, a wireless headset) taps late by as much, and the poses must come as much
/// later to look in time.
/// </para>
/// </summary>
public sealed class TapOffset
{
    /// <summary>Taps left out at the start, while the user finds the beat.</summary>
    public const int WarmUp = 2;

    /// <summary>Taps counted after the warm-up before an offset is given.</summary>
    public const int Needed = 6;

    /// <summary>The latest taps that count: enough to outvote a stray tap, few enough to follow a change soon.</summary>
    public const int Window = 8;

    /// <summary>A tap farther than this from the taps' median (seconds) is a stray one, not counted.</summary>
    public const double StraySeconds = 0.045;

    /// <summary>How far the estimate moves (milliseconds) before what is shown follows it.</summary>
    public const int SteadyMs = 2;

    /// <summary>The largest offset given either way, in milliseconds.</summary>
    public const int Largest = 500;

    private readonly double _period;
    private readonly double[] _late = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count;
    private int _next;
    private int _taps;
    private double _estimate;
    private int _shown;

    /// <param name="period">Seconds from one click to the next.</param>
    public TapOffset(double period)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(period);
        _period = period;
    }

    /// <summary>Taps counted so far, warm-up included.</summary>
    public int Taps => _taps;

    /// <summary>Whether enough taps are in for <see cref="OffsetMs"/>.</summary>
    public bool Ready => _count >= Needed;

    /// <summary>The estimated lateness in seconds, negative when early (0 before any tap counts).</summary>
    public double Lateness => _estimate;

    /// <summary>The poses' offset in milliseconds that matches the taps, as shown: positive makes poses earlier.</summary>
    public int OffsetMs => _shown;

    /// <summary>Whether the latest tap was a stray one, left out of the estimate.</summary>
    public bool LastWasStray { get; private set; }

    /// <summary>
    /// A tap at <paramref name="heard"/> seconds into the click track as it was heard then. Returns
    /// its lateness in seconds against its click, negative when early.
    /// </summary>
    public double Tap(double heard)
    {
        // The click meant is the one nearest to where the taps gather: the grid is read around the
        // estimate, not around the clicks themselves, so a user half a period late stays late.
        var centre = _count > 0 ? _estimate : 0;
        var late = Wrap(heard - centre) + centre;
        _taps++;
        if (_taps <= WarmUp)
        {
            LastWasStray = false;
            return late;
        }

        var wasReady = Ready;
        _late[_next] = late;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
        Estimate(wasReady);
        LastWasStray = Math.Abs(late - Median()) > StraySeconds;
        return late;
    }

    public void Reset()
    {
        _count = 0;
        _next = 0;
        _taps = 0;
        _estimate = 0;
        _shown = 0;
        LastWasStray = false;
    }

    /// <summary>The mean of the counted taps near their median; what is shown follows it when it has moved.</summary>
    private void Estimate(bool wasReady)
    {
        var median = Median();
        var sum = 0.0;
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            if (Math.Abs(_late[i] - median) <= StraySeconds)
            {
                sum += _late[i];
                kept++;
            }
        }

        // The median itself is within reach of itself, so at least one tap is kept.
        _estimate = sum / kept;
        var offset = Math.Clamp((int)Math.Round(-_estimate * 1000), -Largest, Largest);
        if (!wasReady || Math.Abs(offset - _shown) > SteadyMs)
        {
            _shown = offset;
        }
    }

    private double Median()
    {
        Array.Copy(_late, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        var middle = _count / 2;
        return _count % 2 == 1 ? _sorted[middle] : (_sorted[middle - 1] + _sorted[middle]) / 2;
    }

    /// <summary>A time's distance to the nearest click, from half a period early to half a period late.</summary>
    private double Wrap(double time)
    {
        var phase = time % _period;
        if (phase < 0)
        {
            phase += _period;
        }

        return phase < _period / 2 ? phase : phase - _period;
    }
}
