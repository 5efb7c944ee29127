namespace Posebox.Bench.Listening;

/// <summary>One read of a recording: when it returned (monotonic seconds) and how many frames had come by then.</summary>
public readonly record struct RecordedRead(double Stamp, long Frames);

/// <summary>
/// When each recorded frame of a null sink's monitor was played by the sink, on the monotonic clock.
/// <para>
/// The null sink plays on a virtual clock: every block it wakes when its last block has played
/// (by its clock, which is the monotonic one) and renders the next, which the monitor passes on at
/// once. So a block's frames reach the recorder after they are rendered, and rendered at most one
/// block ahead of being played. The first fact bounds every read from below: its last frame was
/// rendered before the read returned. Reads that come right after a block was rendered (the
/// quickest, at the lower edge of the cloud of reads) sit one block ahead of the play time of their
/// last frame. The fit is that lower edge, a straight line over the frame count: its slope is the
/// sink's real rate against the monotonic clock (it is not exactly the nominal one: the sink steps
/// its clock in whole microseconds a block), and one block later is play time.
/// </para>
/// <para>
/// The one thing unknown is how quickly the quickest reads came: waking the sink, the monitor, the
/// socket and the recorder take some tens of microseconds at the least. Play times come out late
/// by that much; never by more than one block unless no read in a whole run came that quickly.
/// </para>
/// </summary>
public sealed class SinkTimeline
{
    private SinkTimeline(double origin, double period, double block, double spread, double edgeScatter)
    {
        Origin = origin;
        Period = period;
        Block = block;
        Spread = spread;
        EdgeScatter = edgeScatter;
    }

    /// <summary>Monotonic seconds at which frame 0 was played.</summary>
    public double Origin { get; }

    /// <summary>Seconds between frames, by the monotonic clock.</summary>
    public double Period { get; }

    /// <summary>Seconds the sink renders ahead of playing: one block.</summary>
    public double Block { get; }

    /// <summary>Median seconds by which reads came after the lower edge: how steadily the recorder was served.</summary>
    public double Spread { get; }

    /// <summary>Standard deviation, in seconds, of the quickest read of each second about the fitted edge.</summary>
    public double EdgeScatter { get; }

    /// <summary>How far the sink's rate is from <paramref name="nominalRate"/>, in parts per million (positive: faster).</summary>
    public double RateErrorPpm(int nominalRate) => (1.0 / (Period * nominalRate) - 1.0) * 1e6;

    public double TimeOf(double frame) => Origin + frame * Period;

    public double FrameAt(double time) => (time - Origin) / Period;

    /// <summary>
    /// The timeline of a recording from its reads, at <paramref name="rate"/> frames a second
    /// nominally, the sink rendering <paramref name="block"/> seconds at a time.
    /// </summary>
    public static SinkTimeline Fit(IReadOnlyList<RecordedRead> reads, int rate, double block)
    {
        if (reads.Count < 2 || reads[^1].Frames - reads[0].Frames < 2L * rate)
        {
            throw new ArgumentException("the recording is too short to fit its timeline (at least two seconds are needed)");
        }

        // How late each read came, against the nominal rate: the quickest of each second of
        // frames stand on the lower edge.
        double Late(RecordedRead read) => read.Stamp - (double)read.Frames / rate;
        var edge = new List<RecordedRead>();
        var second = reads[0].Frames / rate;
        var quickest = reads[0];
        foreach (var read in reads)
        {
            if (read.Frames / rate != second)
            {
                edge.Add(quickest);
                second = read.Frames / rate;
                quickest = read;
            }
            else if (Late(read) < Late(quickest))
            {
                quickest = read;
            }
        }

        edge.Add(quickest);

        // A straight line through them by least squares, then lowered to touch the lowest read.
        double meanX = 0, meanY = 0;
        foreach (var point in edge)
        {
            meanX += point.Frames;
            meanY += Late(point);
        }

        meanX /= edge.Count;
        meanY /= edge.Count;
        double sxy = 0, sxx = 0;
        foreach (var point in edge)
        {
            sxy += (point.Frames - meanX) * (Late(point) - meanY);
            sxx += (point.Frames - meanX) * (point.Frames - meanX);
        }

        var slope = sxx > 0 ? sxy / sxx : 0;
        var intercept = meanY - slope * meanX;
        var lowest = double.MaxValue;
        foreach (var read in reads)
        {
            lowest = Math.Min(lowest, Late(read) - (intercept + slope * read.Frames));
        }

        intercept += lowest;
        var above = new double[reads.Count];
        for (var i = 0; i < reads.Count; i++)
        {
            above[i] = Late(reads[i]) - (intercept + slope * reads[i].Frames);
        }

        Array.Sort(above);
        var scatter = 0.0;
        var edgeMean = 0.0;
        foreach (var point in edge)
        {
            edgeMean += Late(point) - (intercept + slope * point.Frames);
        }

        edgeMean /= edge.Count;
        foreach (var point in edge)
        {
            var d = Late(point) - (intercept + slope * point.Frames) - edgeMean;
            scatter += d * d;
        }

        return new SinkTimeline(intercept + block, 1.0 / rate + slope, block, above[above.Length / 2], Math.Sqrt(scatter / edge.Count));
    }
}
