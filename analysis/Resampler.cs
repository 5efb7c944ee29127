namespace Posebox.Analysis;

/// <summary>
/// Changes a mono signal's sample rate as it streams through: each output sample is the input
/// weighed by a windowed sinc centred on its place, low-passed below the lower of the two
/// Nyquist frequencies so nothing folds back. The filter is symmetric, so nothing moves in time.
/// It holds only the input the samples still to come reach back to, and hands each block's output
/// straight back, so a song of any length passes through in little memory.
/// </summary>
public sealed class Resampler
{
    /// <summary>Zero crossings of the sinc on each side, at the lower of the two rates.</summary>
    private const int Crossings = 8;

    /// <summary>Table points per input sample of the filter's reach.</summary>
    private const int TableResolution = 256;

    private readonly double _step;
    private readonly double _reach;
    private readonly float[] _table;
    private readonly double _tableScale;
    private float[] _output = new float[2048];
    private float[] _input = new float[8192];
    private long _inputStart;
    private int _inputCount;
    private long _next;

    public Resampler(int fromRate, int toRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fromRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(toRate);
        _step = (double)fromRate / toRate;

        // The cut-off, in cycles per input sample, a little under the lower Nyquist frequency.
        var cutoff = 0.5 * Math.Min(1.0, 1.0 / _step) * 0.92;
        _reach = Crossings / (2 * cutoff);
        var points = (int)Math.Ceiling(_reach * TableResolution) + 2;
        _table = new float[points];
        _tableScale = TableResolution;
        for (var i = 0; i < points; i++)
        {
            var d = i / _tableScale;
            var x = 2 * cutoff * d;
            var sinc = x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
            var window = d >= _reach ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * d / _reach);
            _table[i] = (float)(2 * cutoff * sinc * window);
        }
    }

    /// <summary>The whole of <paramref name="input"/> at <paramref name="toRate"/>.</summary>
    public static float[] Whole(ReadOnlySpan<float> input, int fromRate, int toRate)
    {
        var resampler = new Resampler(fromRate, toRate);
        var output = new List<float>((int)Math.Min(int.MaxValue, (long)input.Length * toRate / fromRate + 1));
        output.AddRange(resampler.Write(input));
        output.AddRange(resampler.Finish());
        return output.ToArray();
    }

    /// <summary>
    /// Adds the next input samples and returns every output sample they complete, in a buffer
    /// that the next call reuses.
    /// </summary>
    public ReadOnlySpan<float> Write(ReadOnlySpan<float> samples)
    {
        if (_inputCount + samples.Length > _input.Length)
        {
            Compact();
            if (_inputCount + samples.Length > _input.Length)
            {
                Array.Resize(ref _input, Math.Max(_input.Length * 2, _inputCount + samples.Length));
            }
        }

        samples.CopyTo(_input.AsSpan(_inputCount));
        _inputCount += samples.Length;

        // The output samples whose filter lies wholly before the input's end.
        var available = _inputStart + _inputCount;
        var made = 0;
        while (true)
        {
            var centre = _next * _step;
            if (centre + _reach >= available)
            {
                return _output.AsSpan(0, made);
            }

            Add(ref made, Sample(centre));
        }
    }

    /// <summary>Ends the input (silence after it) and returns the output samples still to come.</summary>
    public ReadOnlySpan<float> Finish()
    {
        var total = _inputStart + _inputCount;
        var last = (long)Math.Ceiling(total / _step);
        var made = 0;
        while (_next < last)
        {
            Add(ref made, Sample(_next * _step));
        }

        return _output.AsSpan(0, made);
    }

    private void Add(ref int made, float sample)
    {
        if (made == _output.Length)
        {
            Array.Resize(ref _output, _output.Length * 2);
        }

        _output[made++] = sample;
        _next++;
    }

    private float Sample(double centre)
    {
        var from = Math.Max(_inputStart, (long)Math.Ceiling(centre - _reach));
        var to = Math.Min(_inputStart + _inputCount - 1, (long)Math.Floor(centre + _reach));
        var sum = 0f;
        for (var k = from; k <= to; k++)
        {
            var d = Math.Abs(k - centre) * _tableScale;
            var i = (int)d;
            var frac = (float)(d - i);
            var weight = _table[i] + (_table[i + 1] - _table[i]) * frac;
            sum += _input[k - _inputStart] * weight;
        }

        return sum;
    }

    /// <summary>Drops the input no output sample still to come reaches back to.</summary>
    private void Compact()
    {
        var keepFrom = Math.Max(_inputStart, (long)Math.Floor(_next * _step - _reach) - 1);
        var drop = (int)(keepFrom - _inputStart);
        if (drop <= 0)
        {
            return;
        }

        Array.Copy(_input, drop, _input, 0, _inputCount - drop);
        _inputCount -= drop;
        _inputStart = keepFrom;
    }
}
