using System.Runtime.CompilerServices;

namespace Posebox.Content.Music;

/// <summary>
/// The room every song shares among its parts: what is sent to it rings in six damped comb
/// filters side by side, and two chains of all-pass filters, one per side, turn their sum into
/// a wide stereo return. All-passes change no frequency's level, only its timing, so the two
/// sides differ in phase alone and neither is the louder, whatever notes ring in the room.
/// Its delay lines live in a buffer the caller lends it.
/// </summary>
internal struct Reverb
{
    // Delays in frames at 44.1 kHz, mutually prime so the echoes never pile up in step.
    private static readonly int[] CombDelays = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] LeftAllPasses = [556, 441, 341];
    private static readonly int[] RightAllPasses = [579, 464, 225];

    private const float AllPassFeedback = 0.5f;

    private readonly float _feedback;
    private readonly float _damping;
    private readonly float _gain;
    private Line _c0, _c1, _c2, _c3, _c4, _c5, _l0, _l1, _l2, _r0, _r1, _r2;

    /// <summary>
    /// A room decaying by 60 dB in <paramref name="seconds"/>, returning <paramref name="wet"/>
    /// of what it is sent, with the highs taken out of its tail by <paramref name="damping"/>.
    /// </summary>
    public Reverb(int rate, double seconds, float damping, float wet)
    {
        var scale = rate / 44100.0;
        var total = 0;
        var meanDelay = 0.0;
        foreach (var delay in CombDelays)
        {
            meanDelay += Math.Max(1, (int)Math.Round(delay * scale)) / (double)CombDelays.Length;
        }

        // Each comb falls by 60 dB in the decay time; together they come out about as loud as they go in.
        _feedback = (float)Math.Pow(10, -3 * meanDelay / (rate * seconds));
        _gain = wet * (float)Math.Sqrt((1 - _feedback * _feedback) / CombDelays.Length);
        _damping = damping;
        _c0 = new Line(CombDelays[0], scale, ref total);
        _c1 = new Line(CombDelays[1], scale, ref total);
        _c2 = new Line(CombDelays[2], scale, ref total);
        _c3 = new Line(CombDelays[3], scale, ref total);
        _c4 = new Line(CombDelays[4], scale, ref total);
        _c5 = new Line(CombDelays[5], scale, ref total);
        _l0 = new Line(LeftAllPasses[0], scale, ref total);
        _l1 = new Line(LeftAllPasses[1], scale, ref total);
        _l2 = new Line(LeftAllPasses[2], scale, ref total);
        _r0 = new Line(RightAllPasses[0], scale, ref total);
        _r1 = new Line(RightAllPasses[1], scale, ref total);
        _r2 = new Line(RightAllPasses[2], scale, ref total);
        LineFrames = total;
    }

    /// <summary>How many floats of delay line the room needs, all zero at its start.</summary>
    public int LineFrames { get; }

    /// <summary>One frame: what is sent in, and the wet return on each side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Step(float[] lines, float input, out float left, out float right)
    {
        var d0 = _c0.Comb(lines, input, _feedback, _damping);
        var d1 = _c1.Comb(lines, input, _feedback, _damping);
        var d2 = _c2.Comb(lines, input, _feedback, _damping);
        var d3 = _c3.Comb(lines, input, _feedback, _damping);
        var d4 = _c4.Comb(lines, input, _feedback, _damping);
        var d5 = _c5.Comb(lines, input, _feedback, _damping);

        var ringing = d0 + d1 + d2 + d3 + d4 + d5;
        left = _gain * _l2.AllPass(lines, _l1.AllPass(lines, _l0.AllPass(lines, ringing)));
        right = _gain * _r2.AllPass(lines, _r1.AllPass(lines, _r0.AllPass(lines, ringing)));
    }

    /// <summary>One delay line of the reverb, its place in the shared buffer and, for a comb, its damping filter.</summary>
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

        /// <summary>A true all-pass (Schroeder's): every frequency comes out at the level it went in, only later.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float AllPass(float[] lines, float input)
        {
            var delayed = lines[_position];
            var stored = input + AllPassFeedback * delayed;
            lines[_position] = stored;
            _position = _position + 1 == _end ? _offset : _position + 1;
            return delayed - AllPassFeedback * stored;
        }
    }
}
