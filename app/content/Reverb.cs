namespace Posebox.Content;

/// <summary>
/// The room every song shares among its parts: the send bus, after a short pre-delay, rings in
/// six damped comb filters side by side, and two chains of all-pass filters, one per side, turn
/// their sum into a wide stereo return added to the left and right buses.
/// </summary>
/// <remarks>
/// The song is worked in fixed blocks side by side. Each block starts its filters empty a
/// little over the reverb's decay time before the block and runs them up to it, so it enters
/// the block holding all but the last -70 dB of what a single pass would hold there. The blocks
/// do not depend on how many workers share them, so neither does the result.
/// </remarks>
internal static class Reverb
{
    public const int BlockFrames = 1 << 17;

    private const double PreDelaySeconds = 0.018;

    /// <summary>How long, as a share of the decay to -60 dB, a block runs its filters before it starts.</summary>
    private const double WarmUpShare = 1.2;

    // Delays in frames at 44.1 kHz, mutually prime so the echoes never pile up in step.
    private static readonly int[] CombDelays = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] LeftAllPasses = [556, 441];
    private static readonly int[] RightAllPasses = [579, 464];

    private const float AllPassFeedback = 0.5f;

    /// <summary>
    /// Adds the reverb of <paramref name="buses"/>' send to its left and right, <paramref name="wet"/>
    /// loud against a dry part sent whole, decaying by 60 dB in <paramref name="seconds"/>.
    /// </summary>
    public static void Apply(SongBuses buses, int frames, int rate, float wet, double seconds, float damping, int workers)
    {
        if (wet <= 0f || frames == 0)
        {
            return;
        }

        var blocks = (frames + BlockFrames - 1) / BlockFrames;
        Parallel.For(0, blocks, new ParallelOptions { MaxDegreeOfParallelism = workers }, block =>
        {
            var scratch = buses.TakeScratch();
            try
            {
                var from = block * BlockFrames;
                ApplyBlock(buses, frames, rate, wet, seconds, damping, from, Math.Min(frames, from + BlockFrames), scratch);
            }
            finally
            {
                buses.ReturnScratch(scratch);
            }
        });
    }

    private static void ApplyBlock(SongBuses buses, int frames, int rate, float wet, double seconds, float damping, int from, int to, RenderScratch scratch)
    {
        var scale = rate / 44100.0;
        Span<int> comb = stackalloc int[CombDelays.Length];
        Span<int> left = stackalloc int[LeftAllPasses.Length];
        Span<int> right = stackalloc int[RightAllPasses.Length];
        var total = 0;
        var meanDelay = 0.0;
        for (var c = 0; c < comb.Length; c++)
        {
            comb[c] = Math.Max(1, (int)Math.Round(CombDelays[c] * scale));
            total += comb[c];
            meanDelay += comb[c] / (double)comb.Length;
        }

        for (var a = 0; a < left.Length; a++)
        {
            left[a] = Math.Max(1, (int)Math.Round(LeftAllPasses[a] * scale));
            right[a] = Math.Max(1, (int)Math.Round(RightAllPasses[a] * scale));
            total += left[a] + right[a];
        }

        var lines = scratch.EffectOf(total).AsSpan(0, total);
        lines.Clear();

        // Each comb falls by 60 dB in the decay time; together they come out about as loud as they go in.
        var feedback = (float)Math.Pow(10, -3 * meanDelay / (rate * seconds));
        var gain = wet * (float)Math.Sqrt((1 - feedback * feedback) / comb.Length);
        var preDelay = (int)Math.Round(PreDelaySeconds * rate);
        var send = buses.Send;
        var leftBus = buses.Left;
        var rightBus = buses.Right;
        Span<float> stores = stackalloc float[comb.Length];
        Span<int> positions = stackalloc int[comb.Length + 2 * left.Length];
        var start = Math.Max(0, from - (int)(WarmUpShare * seconds * rate));
        for (var i = start; i < to; i++)
        {
            var at = i - preDelay;
            var input = at >= 0 && at < frames ? send[at] : 0f;
            float sum = 0f, alternating = 0f;
            var offset = 0;
            for (var c = 0; c < comb.Length; c++)
            {
                var position = positions[c];
                var delayed = lines[offset + position];
                stores[c] = delayed + damping * (stores[c] - delayed);
                lines[offset + position] = input + feedback * stores[c];
                positions[c] = position + 1 == comb[c] ? 0 : position + 1;
                offset += comb[c];
                sum += delayed;
                alternating += (c & 1) == 0 ? delayed : -delayed;
            }

            // The combs in turns of sign on the right: the two sides ring alike but do not move together.
            var l = sum;
            var r = alternating;
            for (var a = 0; a < left.Length; a++)
            {
                l = AllPass(lines, offset, left[a], ref positions[comb.Length + a], l);
                offset += left[a];
            }

            for (var a = 0; a < right.Length; a++)
            {
                r = AllPass(lines, offset, right[a], ref positions[comb.Length + left.Length + a], r);
                offset += right[a];
            }

            if (i >= from)
            {
                leftBus[i] += gain * l;
                rightBus[i] += gain * r;
            }
        }
    }

    private static float AllPass(Span<float> lines, int offset, int length, ref int position, float input)
    {
        var delayed = lines[offset + position];
        var output = delayed - input;
        lines[offset + position] = input + AllPassFeedback * delayed;
        position = position + 1 == length ? 0 : position + 1;
        return output;
    }
}
