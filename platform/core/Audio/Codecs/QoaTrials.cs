namespace Platform;

/// <summary>
/// Which scalefactors the encoder tries for a slice, and in what order. A slice's best
/// scalefactor lies near the previous slice's almost always, so first the eight around it are
/// tried, starting from the previous one and going up, wrapping within the eight. The other
/// eight are tried too only when the best of those may not be the best of all (see
/// <see cref="NeedsRest"/>); one of them is kept only if it is strictly better. Over the 27
/// songs of the default pack this tries the rest for one slice in twelve, and the squared error
/// comes out 0.3 % over trying all sixteen every time. Both searches, scalar
/// and in vector lanes, go by this order, so they pick the same scalefactor on a tie.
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
    /// which clipped <paramref name="clipped"/> residuals: when it lies on the window's lower edge
    /// with smaller scalefactors below; or, with larger scalefactors above, when it lies on the
    /// upper edge, or next to it and clipped, or clipped much wherever it lies (the weight
    /// penalty can make a small scalefactor that clips everything look best among the eight).
    /// </summary>
    public static bool NeedsRest(int previous, int best, int clipped)
    {
        var start = WindowStart(previous);
        var top = start + Window - 1;
        if (best == start && start > 0)
        {
            return true;
        }

        return top < Scalefactors - 1 && (best == top || (best == top - 1 && clipped > 0) || clipped >= ClippedForRest);
    }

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
