namespace Posebox.Content.Music;

/// <summary>
/// A composed song: every note of every instrument on one millisecond clock, the melody on its
/// own, and the four-bar sections. Times lie on the sample grid of <see cref="SampleRate"/>, so
/// the chart's note times are exactly the frames where the audio's notes begin.
/// </summary>
public sealed class Composition
{
    public Composition(SongPlan plan, int sampleRate, double lengthMs, IReadOnlyList<NoteEvent> events, IReadOnlyList<NoteEvent> melody, IReadOnlyList<SongSection> sections, IReadOnlyList<int>? barChords = null, double endingMs = double.NaN)
    {
        BarChords = barChords ?? [];
        EndingMs = double.IsNaN(endingMs) ? lengthMs : endingMs;
        Plan = plan;
        SampleRate = sampleRate;
        LengthMs = lengthMs;
        Events = events;
        Melody = melody;
        Sections = sections;
    }

    public SongPlan Plan { get; }

    public int SampleRate { get; }

    public double BeatMs => 60000 / Plan.Bpm;

    /// <summary>The whole song, including the ring-out after the last note.</summary>
    public double LengthMs { get; }

    public int Frames => (int)Math.Ceiling(LengthMs * SampleRate / 1000);

    /// <summary>Every note, sorted by start time.</summary>
    public IReadOnlyList<NoteEvent> Events { get; }

    /// <summary>The lead instrument's notes, sorted by start time; the chart's notes are these.</summary>
    public IReadOnlyList<NoteEvent> Melody { get; }

    public IReadOnlyList<SongSection> Sections { get; }

    /// <summary>The chord of each bar as the pitch classes it holds, bit n for pitch class n above C: the song's harmony.</summary>
    public IReadOnlyList<int> BarChords { get; }

    /// <summary>When the final chord is struck: from there the song dies away to silence at its end.</summary>
    public double EndingMs { get; }
}
