using System.Runtime.CompilerServices;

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
    public const int BlockFrames = 1 << 18;

    private const double PreDelaySeconds = 0.018;

    /// <summary>How long, as a share of the decay to -60 dB, a block runs its filters before it starts.</summary>
    private const double WarmUpShare = 1.0;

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
        var total = 0;
        var meanDelay = 0.0;
        foreach (var delay in CombDelays)
        {
            meanDelay += Math.Max(1, (int)Math.Round(delay * scale)) / (double)CombDelays.Length;
        }

        // Each comb falls by 60 dB in the decay time; together they come out about as loud as they go in.
        var feedback = (float)Math.Pow(10, -3 * meanDelay / (rate * seconds));
        var gain = wet * (float)Math.Sqrt((1 - feedback * feedback) / CombDelays.Length);
        var c0 = new Line(CombDelays[0], scale, ref total);
        var c1 = new Line(CombDelays[1], scale, ref total);
        var c2 = new Line(CombDelays[2], scale, ref total);
        var c3 = new Line(CombDelays[3], scale, ref total);
        var c4 = new Line(CombDelays[4], scale, ref total);
        var c5 = new Line(CombDelays[5], scale, ref total);
        var l0 = new Line(LeftAllPasses[0], scale, ref total);
        var l1 = new Line(LeftAllPasses[1], scale, ref total);
        var r0 = new Line(RightAllPasses[0], scale, ref total);
        var r1 = new Line(RightAllPasses[1], scale, ref total);
        var lines = scratch.EffectOf(total);
        lines.AsSpan(0, total).Clear();
        var preDelay = (int)Math.Round(PreDelaySeconds * rate);
        var send = buses.Send;
        var leftBus = buses.Left;
        var rightBus = buses.Right;
        var start = Math.Max(0, from - (int)(WarmUpShare * seconds * rate));
        for (var i = start; i < to; i++)
        {
            var at = i - preDelay;
            var input = at >= 0 && at < frames ? send[at] : 0f;
            var d0 = c0.Comb(lines, input, feedback, damping);
            var d1 = c1.Comb(lines, input, feedback, damping);
            var d2 = c2.Comb(lines, input, feedback, damping);
            var d3 = c3.Comb(lines, input, feedback, damping);
            var d4 = c4.Comb(lines, input, feedback, damping);
            var d5 = c5.Comb(lines, input, feedback, damping);

            // The combs in turns of sign on the right: the two sides ring alike but do not move together.
            var l = l1.AllPass(lines, l0.AllPass(lines, d0 + d1 + d2 + d3 + d4 + d5));
            var r = r1.AllPass(lines, r0.AllPass(lines, d0 - d1 + d2 - d3 + d4 - d5));
            if (i >= from)
            {
                leftBus[i] += gain * l;
                rightBus[i] += gain * r;
            }
        }
    }

    /// <summary>One delay line of the reverb, its place in the shared scratch and, for a comb, its damping filter.</summary>
    private struct Line
    {
        private readonly int _offset;
        private readonly int _end;
        private int _position;
        private float _store;

        public Line(int delay, double scale, ref int total)
        {
            _offset = total;
            _end = total + Math.Max(1, (int)Math.Round(delay * scale));
            _position = _offset;
            _store = 0f;
            total = _end;
        }

        /// <summary>A damped comb: what went in a delay ago comes out, and goes back in quieter and darker.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Comb(float[] lines, float input, float feedback, float damping)
        {
            var delayed = lines[_position];
            _store = delayed + damping * (_store - delayed);
            lines[_position] = input + feedback * _store;
            _position = _position + 1 == _end ? _offset : _position + 1;
            return delayed;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float AllPass(float[] lines, float input)
        {
            var delayed = lines[_position];
            lines[_position] = input + AllPassFeedback * delayed;
            _position = _position + 1 == _end ? _offset : _position + 1;
            return delayed - input;
        }
    }
}
