namespace Posebox.Bench.Listening;

/// <summary>
/// One note's pose against the recording, all in monotonic seconds or chart milliseconds: when the
/// pose was made, when the note's moment of the song was played by the sink, and what the player
/// believed was heard at the pose against what was.
/// </summary>
/// <param name="Note">The note's chart time, ms.</param>
/// <param name="Posed">When the pose was made, monotonic s.</param>
/// <param name="Heard">When the sink played the song at the note's time, monotonic s.</param>
/// <param name="Lag">Recording frame less song frame there.</param>
/// <param name="Score">How well the song matched the recording there (normalised correlation).</param>
/// <param name="HeardAtPose">The chart time the sink was playing when the pose was made, ms.</param>
/// <param name="PlayerHeard">The chart time the player took as heard then (its trace's heard), ms.</param>
/// <param name="PlayerClock">The player's chart clock then, ms.</param>
public readonly record struct PoseTiming(double Note, double Posed, double Heard, double Lag, double Score, double HeardAtPose, double PlayerHeard, double PlayerClock)
{
    /// <summary>Pose time less heard time, ms: positive when the figure moves after the note is heard.</summary>
    public double Error => (Posed - Heard) * 1000.0;

    /// <summary>How far ahead of what was heard the player put its heard position, ms.</summary>
    public double LatencyError => PlayerHeard - HeardAtPose;

    /// <summary>How far ahead of what was heard the chart clock ran, ms.</summary>
    public double ClockError => PlayerClock - HeardAtPose;
}
