using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Platform;

/// <summary>
/// The QOA encoder's scalefactor search with eight trials side by side in vector lanes: every
/// trial runs the whole slice, and the best as <see cref="QoaTrials"/> ranks them wins, the first
/// in its order on a tie. The scalar search stops a trial once it is worse than the
/// best so far, which never stops the winner, so both pick the same trial and the files come
/// out the same byte for byte. Two channels' slices are searched in one pass, each in a vector
/// of its own: one trial's steps wait on each other, the two channels' do not.
/// </summary>
/// <remarks>
/// The lanes are 32 bits wide. Products of samples and predictor weights wrap there in the
/// scalar search too; the weight penalty, though, is summed in 64 bits, so a slice that starts
/// or grows a weight of 2^15 or more is left to the scalar search.
/// </remarks>
internal static class QoaSliceSearch
{
    /// <summary>Whether the vectors run in hardware; in software they would be slower than the scalar search.</summary>
    public static bool IsAvailable => Vector256.IsHardwareAccelerated && Vector256<int>.Count == QoaTrials.Window;

    private const int WeightLimit = 1 << 15;

    private const int Width = QoaTrials.Window;

    /// <summary>
    /// Encodes one slice as the scalar search would: returns false, with nothing changed, when
    /// the slice must be left to it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryEncode(ReadOnlySpan<short> samples, int first, int length, int stride, ref QoaLms lms, ref int previousScale, out ulong slice)
    {
        slice = 0;
        Span<int> scales = stackalloc int[Width];
        Span<int> codes = stackalloc int[QoaFormat.SliceLength * Width];
        QoaTrials.FillWindow(previousScale, scales);
        var trials = new Trials(lms, scales);
        if (!trials.WeightsFit)
        {
            return false;
        }

        Run(ref trials, samples, first, length, stride, codes);
        if (!trials.WeightsFit)
        {
            return false;
        }

        var limit = QoaTrials.LimitFor(trials.LoudestInput);
        var choice = Chosen(trials, scales, codes, length, limit);
        if (!TryRest(ref choice, lms, previousScale, samples, first, length, stride, limit, scales, codes))
        {
            return false;
        }

        Commit(choice, length, ref lms, ref previousScale, out slice);
        return true;
    }

    /// <summary>
    /// Encodes the same slice of two channels, the first at <paramref name="first"/> and the
    /// second right after it, as the scalar search would encode each: returns false, with
    /// nothing changed, when either must be left to it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryEncodePair(ReadOnlySpan<short> samples, int first, int length, int stride,
        ref QoaLms lmsA, ref QoaLms lmsB, ref int previousA, ref int previousB, out ulong sliceA, out ulong sliceB)
    {
        sliceA = 0;
        sliceB = 0;
        Span<int> scalesA = stackalloc int[Width];
        Span<int> scalesB = stackalloc int[Width];
        Span<int> codesA = stackalloc int[QoaFormat.SliceLength * Width];
        Span<int> codesB = stackalloc int[QoaFormat.SliceLength * Width];
        QoaTrials.FillWindow(previousA, scalesA);
        QoaTrials.FillWindow(previousB, scalesB);
        var a = new Trials(lmsA, scalesA);
        var b = new Trials(lmsB, scalesB);
        if (!a.WeightsFit || !b.WeightsFit)
        {
            return false;
        }

        RunPair(ref a, ref b, samples, first, length, stride, codesA, codesB);
        if (!a.WeightsFit || !b.WeightsFit)
        {
            return false;
        }

        var limitA = QoaTrials.LimitFor(a.LoudestInput);
        var limitB = QoaTrials.LimitFor(b.LoudestInput);
        var choiceA = Chosen(a, scalesA, codesA, length, limitA);
        var choiceB = Chosen(b, scalesB, codesB, length, limitB);
        var restA = QoaTrials.NeedsRest(previousA, choiceA.Scale, choiceA.Clipped, choiceA.Overshoots);
        var restB = QoaTrials.NeedsRest(previousB, choiceB.Scale, choiceB.Clipped, choiceB.Overshoots);
        if (restA && restB)
        {
            QoaTrials.FillRest(previousA, scalesA);
            QoaTrials.FillRest(previousB, scalesB);
            a = new Trials(lmsA, scalesA);
            b = new Trials(lmsB, scalesB);
            RunPair(ref a, ref b, samples, first, length, stride, codesA, codesB);
            if (!a.WeightsFit || !b.WeightsFit)
            {
                return false;
            }

            choiceA = Better(choiceA, Chosen(a, scalesA, codesA, length, limitA));
            choiceB = Better(choiceB, Chosen(b, scalesB, codesB, length, limitB));
        }
        else if (!TryRest(ref choiceA, lmsA, previousA, samples, first, length, stride, limitA, scalesA, codesA)
            || !TryRest(ref choiceB, lmsB, previousB, samples, first + 1, length, stride, limitB, scalesB, codesB))
        {
            return false;
        }

        Commit(choiceA, length, ref lmsA, ref previousA, out sliceA);
        Commit(choiceB, length, ref lmsB, ref previousB, out sliceB);
        return true;
    }

    /// <summary>
    /// Tries one channel's other eight scalefactors when its window's <paramref name="choice"/>
    /// asks for it, keeping theirs if better; false when their weights grew past what the lanes hold.
    /// </summary>
    private static bool TryRest(ref Choice choice, QoaLms lms, int previousScale, ReadOnlySpan<short> samples, int first, int length, int stride,
        int limit, Span<int> scales, Span<int> codes)
    {
        if (!QoaTrials.NeedsRest(previousScale, choice.Scale, choice.Clipped, choice.Overshoots))
        {
            return true;
        }

        QoaTrials.FillRest(previousScale, scales);
        var rest = new Trials(lms, scales);
        Run(ref rest, samples, first, length, stride, codes);
        if (!rest.WeightsFit)
        {
            return false;
        }

        choice = Better(choice, Chosen(rest, scales, codes, length, limit));
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Run(ref Trials trials, ReadOnlySpan<short> samples, int first, int length, int stride, Span<int> codes)
    {
        var index = first;
        for (var i = 0; i < length; i++, index += stride)
        {
            trials.Step(Vector256.Create((int)samples[index])).CopyTo(codes[(i * Width)..]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RunPair(ref Trials a, ref Trials b, ReadOnlySpan<short> samples, int first, int length, int stride, Span<int> codesA, Span<int> codesB)
    {
        var index = first;
        for (var i = 0; i < length; i++, index += stride)
        {
            a.Step(Vector256.Create((int)samples[index])).CopyTo(codesA[(i * Width)..]);
            b.Step(Vector256.Create((int)samples[index + 1])).CopyTo(codesB[(i * Width)..]);
        }
    }

    /// <summary>
    /// The best trial, the first on a tie, with its slice's codes and the predictor it leaves:
    /// the one with the least rank of those that stay within <paramref name="limit"/>, if any do.
    /// </summary>
    private static Choice Chosen(in Trials trials, ReadOnlySpan<int> scales, ReadOnlySpan<int> codes, int length, int limit)
    {
        Span<ulong> ranks = stackalloc ulong[Width];
        trials.CopyRanks(ranks);
        var best = 0;
        for (var trial = 1; trial < Width; trial++)
        {
            if (QoaTrials.Beats(trials.Loudest(trial) > limit, ranks[trial], trials.Loudest(best) > limit, ranks[best]))
            {
                best = trial;
            }
        }

        var codeBits = (ulong)scales[best];
        for (var i = 0; i < length; i++)
        {
            codeBits = codeBits << 3 | (uint)codes[i * Width + best];
        }

        return new Choice(ranks[best], scales[best], codeBits, trials.State(best), trials.Clipped(best), trials.Loudest(best) > limit);
    }

    /// <summary>The window's choice, unless the rest's is strictly better.</summary>
    private static Choice Better(Choice window, Choice rest) => QoaTrials.Beats(rest.Overshoots, rest.Rank, window.Overshoots, window.Rank) ? rest : window;

    private static void Commit(in Choice choice, int length, ref QoaLms lms, ref int previousScale, out ulong slice)
    {
        lms = choice.Lms;
        previousScale = choice.Scale;

        // A short last slice keeps its residuals at the top; the unused codes stay zero.
        slice = choice.Codes << (QoaFormat.SliceLength - length) * 3;
    }

    private readonly record struct Choice(ulong Rank, int Scale, ulong Codes, QoaLms Lms, int Clipped, bool Overshoots);

    /// <summary>Eight trials' predictors, one a lane, with their ranks so far.</summary>
    private struct Trials
    {
        private readonly Vector256<int> _reciprocal;
        private readonly Vector256<int> _magnitude0;
        private readonly Vector256<int> _magnitude1;
        private readonly Vector256<int> _magnitude2;
        private readonly Vector256<int> _magnitude3;
        private Vector256<int> _h0, _h1, _h2, _h3, _w0, _w1, _w2, _w3;
        private Vector256<ulong> _rankLow, _rankHigh;
        private Vector256<int> _largest;
        private Vector256<int> _clipped;
        private Vector256<int> _loudest;
        private Vector256<int> _loudestInput;

        public Trials(QoaLms lms, ReadOnlySpan<int> scales)
        {
            Span<int> reciprocals = stackalloc int[Width];
            Span<int> magnitudes = stackalloc int[4 * Width];
            var dequant = QoaFormat.DequantTable;
            for (var trial = 0; trial < Width; trial++)
            {
                var scale = scales[trial];
                reciprocals[trial] = QoaFormat.ReciprocalTable[scale];
                for (var m = 0; m < 4; m++)
                {
                    magnitudes[m * Width + trial] = dequant[scale * 8 + 2 * m];
                }
            }

            _reciprocal = Vector256.Create((ReadOnlySpan<int>)reciprocals);
            _magnitude0 = Vector256.Create((ReadOnlySpan<int>)magnitudes[..Width]);
            _magnitude1 = Vector256.Create((ReadOnlySpan<int>)magnitudes[Width..]);
            _magnitude2 = Vector256.Create((ReadOnlySpan<int>)magnitudes[(2 * Width)..]);
            _magnitude3 = Vector256.Create((ReadOnlySpan<int>)magnitudes[(3 * Width)..]);
            (_h0, _h1, _h2, _h3) = (Vector256.Create(lms.H0), Vector256.Create(lms.H1), Vector256.Create(lms.H2), Vector256.Create(lms.H3));
            (_w0, _w1, _w2, _w3) = (Vector256.Create(lms.W0), Vector256.Create(lms.W1), Vector256.Create(lms.W2), Vector256.Create(lms.W3));
            _rankLow = Vector256<ulong>.Zero;
            _rankHigh = Vector256<ulong>.Zero;
            _largest = Largest(_w0, _w1, _w2, _w3);
            _clipped = Vector256<int>.Zero;
            _loudest = Vector256<int>.Zero;
            _loudestInput = Vector256<int>.Zero;
        }

        /// <summary>Whether every weight so far stayed under 2^15, where the penalty fits 32 bits.</summary>
        public readonly bool WeightsFit => Vector256.LessThanAll(_largest, Vector256.Create(WeightLimit));

        /// <summary>Codes one sample in every lane; returns the lanes' codes.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<int> Step(Vector256<int> sample)
        {
            // The penalty of the weights the sample is predicted with, as the scalar search counts it.
            var squares = (_w0 * _w0 + _w1 * _w1 + _w2 * _w2 + _w3 * _w3).AsUInt32();
            var penalty = Vector256.Max(Vector256.ShiftRightLogical(squares, 18).AsInt32() - Vector256.Create(0x8ff), Vector256<int>.Zero);

            var predicted = Vector256.ShiftRightArithmetic(_w0 * _h0 + _w1 * _h1 + _w2 * _h2 + _w3 * _h3, 13);
            var residual = sample - predicted;
            var scaled = Vector256.ShiftRightArithmetic(residual * _reciprocal + Vector256.Create(1 << 15), 16);
            scaled += Sign(residual) - Sign(scaled);
            var clamped = Vector256.Min(Vector256.Max(scaled, Vector256.Create(-8)), Vector256.Create(8));
            _clipped -= ~Vector256.Equals(scaled, clamped);

            // The quantisation table as arithmetic: 0..8 to 0, 0, 2, 2, 4, 4, 6, 6, 6; -1..-8 to 1, 3, 3, 5, 5, 7, 7, 7.
            var negative = Vector256.LessThan(clamped, Vector256<int>.Zero);
            var upward = Vector256.Min(clamped & Vector256.Create(~1), Vector256.Create(6));
            var downward = Vector256.Min(-clamped | Vector256<int>.One, Vector256.Create(7));
            var code = Vector256.ConditionalSelect(negative, downward, upward);

            // Dequantised: the magnitude of the code's pair, negative for odd codes.
            var two = Vector256.Equals(code & Vector256.Create(2), Vector256.Create(2));
            var four = Vector256.Equals(code & Vector256.Create(4), Vector256.Create(4));
            var magnitude = Vector256.ConditionalSelect(four,
                Vector256.ConditionalSelect(two, _magnitude3, _magnitude2),
                Vector256.ConditionalSelect(two, _magnitude1, _magnitude0));
            var odd = Vector256.Equals(code & Vector256<int>.One, Vector256<int>.One);
            var dequantized = Vector256.ConditionalSelect(odd, -magnitude, magnitude);
            var reconstructed = Vector256.Min(Vector256.Max(predicted + dequantized, Vector256.Create(-32768)), Vector256.Create(32767));

            _loudest = Vector256.Max(_loudest, Vector256.Abs(reconstructed));
            _loudestInput = Vector256.Max(_loudestInput, Vector256.Abs(sample));
            var error = sample - reconstructed;
            var errorSquared = (error * error).AsUInt32();
            var penaltySquared = (penalty * penalty).AsUInt32();
            var (errorLow, errorHigh) = Vector256.Widen(errorSquared);
            var (penaltyLow, penaltyHigh) = Vector256.Widen(penaltySquared);
            _rankLow += errorLow + penaltyLow;
            _rankHigh += errorHigh + penaltyHigh;

            var delta = Vector256.ShiftRightArithmetic(dequantized, 4);
            _w0 += Flip(delta, _h0);
            _w1 += Flip(delta, _h1);
            _w2 += Flip(delta, _h2);
            _w3 += Flip(delta, _h3);
            (_h0, _h1, _h2, _h3) = (_h1, _h2, _h3, reconstructed);
            _largest = Vector256.Max(_largest, Largest(_w0, _w1, _w2, _w3));
            return code;
        }

        public readonly void CopyRanks(Span<ulong> ranks)
        {
            var half = Vector256<ulong>.Count;
            _rankLow.CopyTo(ranks);
            _rankHigh.CopyTo(ranks[half..]);
        }

        /// <summary>How many residuals the lane's trial clipped, too large to code.</summary>
        public readonly int Clipped(int lane) => _clipped[lane];

        /// <summary>The largest magnitude of the samples stepped through, the same in every lane.</summary>
        public readonly int LoudestInput => _loudestInput.GetElement(0);

        /// <summary>The largest magnitude the lane's trial put out.</summary>
        public readonly int Loudest(int lane) => _loudest[lane];

        public readonly QoaLms State(int lane) => new()
        {
            H0 = _h0[lane], H1 = _h1[lane], H2 = _h2[lane], H3 = _h3[lane],
            W0 = _w0[lane], W1 = _w1[lane], W2 = _w2[lane], W3 = _w3[lane],
        };

        private static Vector256<int> Largest(Vector256<int> a, Vector256<int> b, Vector256<int> c, Vector256<int> d) =>
            Vector256.Max(Vector256.Max(Vector256.Abs(a), Vector256.Abs(b)), Vector256.Max(Vector256.Abs(c), Vector256.Abs(d)));

        /// <summary>-1, 0 or 1 by sign, as Math.Sign.</summary>
        private static Vector256<int> Sign(Vector256<int> x) =>
            Vector256.ShiftRightArithmetic(x, 31) | Vector256.ShiftRightLogical(-x, 31);

        /// <summary><paramref name="delta"/>, negated where <paramref name="history"/> is negative.</summary>
        private static Vector256<int> Flip(Vector256<int> delta, Vector256<int> history)
        {
            var sign = Vector256.ShiftRightArithmetic(history, 31);
            return (delta ^ sign) - sign;
        }
    }
}
