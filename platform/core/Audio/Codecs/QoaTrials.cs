namespace Platform;

/// <summary>
/// Which scalefactors the encoder tries for a slice, and in what order. A slice's best
/// scalefactor lies near the previous slice's almost always, so first the eight around it are
/// tried, starting from the previous one and going up, wrapping within the eight. The other
/// eight are tried too only when the best of those may not be the best of all, or overshoots
/// (see <see cref="NeedsRest"/>); one of them is kept only if it is strictly better. A trial
/// overshoots when it puts a sample out beyond <see cref="Headroom"/> and a decibel beyond the
/// slice's loudest sample going in: where the predictor rings after a sudden change, the trial
/// with the least squared error can still throw single samples to full scale, a click. A trial
/// that does not overshoot beats one that does, whatever their errors. Over the 27 songs of the
/// default pack this tries the rest for one slice in twelve, and the squared error comes out
/// 0.3 % over trying all sixteen every time. Both searches, scalar and in vector lanes, go by
/// this order, so they pick the same scalefactor on a tie.
/// </summary>
internal static class QoaTrials
{
    public const int Window = 8;

    private const int Scalefactors = 16;

    /// <summary>The first scalefactor of the window: three below the previous one, kept within 0..15.</summary>
    public static int WindowStart(int previous) => Math.Clamp(previous - 3, 0, Scalefactors - Window);

    /// <summary>Writes the window's eight scalefactors in the order they are tried.</summary>
    public static void FillWindow(int previous, Span<int> scales)
    {
        var start = WindowStart(previous);
        for (var trial = 0; trial < Window; trial++)
        {
            scales[trial] = start + (previous - start + trial) % Window;
        }
    }

    /// <summary>How many of a slice's residuals clipped make larger scalefactors worth a try wherever the best lies.</summary>
    public const int ClippedForRest = 5;

    /// <summary>
    /// Whether the other eight are worth trying after the window's best, <paramref name="best"/>,
    /// which clipped <paramref name="clipped"/> residuals and perhaps <paramref name="overshoots"/>:
    /// when it overshoots; when it lies on the window's lower edge with smaller scalefactors
    /// below; or, with larger scalefactors above, when it lies on the upper edge, or next to it
    /// and clipped, or clipped much wherever it lies (the weight penalty can make a small
    /// scalefactor that clips everything look best among the eight).
    /// </summary>
    public static bool NeedsRest(int previous, int best, int clipped, bool overshoots)
    {
        var start = WindowStart(previous);
        var top = start + Window - 1;
        if (overshoots || (best == start && start > 0))
        {
            return true;
        }

        return top < Scalefactors - 1 && (best == top || (best == top - 1 && clipped > 0) || clipped >= ClippedForRest);
    }

    /// <summary>How far out, -1.7 dBFS, a decoded sample may go beyond what the slice holds before its trial counts as overshooting.</summary>
    public const int Headroom = 27000;

    /// <summary>The largest magnitude a trial of this slice may put out without overshooting.</summary>
    public static int Limit(ReadOnlySpan<short> samples, int first, int length, int stride)
    {
        var loudest = 0;
        for (int i = 0, index = first; i < length; i++, index += stride)
        {
            loudest = Math.Max(loudest, Math.Abs((int)samples[index]));
        }

        return LimitFor(loudest);
    }

    /// <summary>The same, given the magnitude of the slice's loudest sample.</summary>
    public static int LimitFor(int loudest) => Math.Max(Headroom, loudest + loudest / 8);

    /// <summary>Whether a trial that overshoots or not with this rank beats the best so far.</summary>
    public static bool Beats(bool overshoots, ulong rank, bool bestOvershoots, ulong bestRank) =>
        overshoots == bestOvershoots ? rank < bestRank : bestOvershoots;

    /// <summary>Writes the eight scalefactors outside the window, upward.</summary>
    public static void FillRest(int previous, Span<int> scales)
    {
        var start = WindowStart(previous);
        var count = 0;
        for (var scale = 0; scale < Scalefactors; scale++)
        {
            if (scale < start || scale >= start + Window)
            {
                scales[count++] = scale;
            }
        }
    }
}
