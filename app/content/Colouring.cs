namespace Posebox.Content;

/// <summary>
/// Puts a song's colour on its left and right buses. Each side is filtered into the send bus,
/// free once the reverb has taken from it, which then takes the side's place; so blocks side by
/// side read only what no block writes. Each block starts its filters a tenth of a second early,
/// by which time the filters (none narrower than an octave or so) have forgotten where they began.
/// </summary>
internal static class Colouring
{
    private const int BlockFrames = 1 << 16;

    private const double WarmUpSeconds = 0.1;

    public static void Apply(SongBuses buses, int frames, int rate, ToneColour colour, int workers)
    {
        if (colour.IsFlat || frames == 0)
        {
            return;
        }

        for (var side = 0; side < 2; side++)
        {
            var input = side == 0 ? buses.Left : buses.Right;
            var output = buses.Send;
            var blocks = (frames + BlockFrames - 1) / BlockFrames;
            Parallel.For(0, blocks, new ParallelOptions { MaxDegreeOfParallelism = workers }, block =>
            {
                var from = block * BlockFrames;
                Filter(input, output, from, Math.Min(frames, from + BlockFrames), rate, colour);
            });

            buses.TakeSendAs(side);
        }
    }

    private static void Filter(float[] input, float[] output, int from, int to, int rate, ToneColour colour)
    {
        Span<Biquad> filters = stackalloc Biquad[5];
        var count = 0;
        if (colour.LowCut > 0f)
        {
            filters[count++].SetHighPass(colour.LowCut, 0.707, rate);
        }

        if (colour.HighCut > 0f)
        {
            filters[count++].SetLowPass(colour.HighCut, 0.707, rate);
        }

        if (colour.Lows != 0f)
        {
            filters[count++].SetShelf(150, colour.Lows, high: false, rate);
        }

        if (colour.Highs != 0f)
        {
            filters[count++].SetShelf(5000, colour.Highs, high: true, rate);
        }

        if (colour.BellDb != 0f)
        {
            filters[count++].SetPeak(colour.BellHz, colour.BellQ, colour.BellDb, rate);
        }

        var active = filters[..count];
        for (var i = Math.Max(0, from - (int)(WarmUpSeconds * rate)); i < to; i++)
        {
            double x = input[i];
            for (var f = 0; f < active.Length; f++)
            {
                x = active[f].Process(x);
            }

            if (i >= from)
            {
                output[i] = (float)x;
            }
        }
    }
}
