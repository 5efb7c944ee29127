namespace Posebox.Bench.Listening;

/// <summary>A pose from the trace: its note's chart time, when it was made (monotonic s), and the player's clock and heard position then.</summary>
public readonly record struct PoseMade(double Note, double Posed, double Clock, double Heard);

/// <summary>Sets each pose beside the moment its note was played, found in the recording.</summary>
public static class SyncAnalysis
{
    /// <summary>
    /// The timing of every pose whose note's stretch of song was found in the recording;
    /// <paramref name="missed"/> counts the others. <paramref name="offset"/> is the song's chart
    /// offset (ms), <paramref name="startLag"/> where the song starts in the recording.
    /// </summary>
    public static List<PoseTiming> Measure(SongLocator locator, SinkTimeline timeline, double startLag, IEnumerable<PoseMade> poses, double offset, int rate, out int missed)
    {
        var timings = new List<PoseTiming>();
        var lag = startLag;
        missed = 0;
        foreach (var pose in poses)
        {
            var songFrame = (pose.Note - offset) / 1000.0 * rate;
            if (locator.At(songFrame, lag) is not { } found)
            {
                missed++;
                continue;
            }

            lag = found.Lag;
            var heard = timeline.TimeOf(songFrame + lag);

            // What the sink played at the pose, read back through the same lag (a lag that moved
            // in between, by an underrun, would be off; such notes show as outliers of both).
            var heardAtPose = (timeline.FrameAt(pose.Posed) - lag) / rate * 1000.0 + offset;
            timings.Add(new PoseTiming(pose.Note, pose.Posed, heard, lag, found.Score, heardAtPose, pose.Heard, pose.Clock));
        }

        return timings;
    }
}
