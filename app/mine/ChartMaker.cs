using System.Text;
using System.Text.Json;
using Posebox.Analysis;
using Posebox.Content;
using Posebox.Content.Music;

namespace Posebox.Mine;

/// <summary>
/// Makes a chart from a song's audio: the notes of its most prominent line, at most a few a
/// second, each a pose whose direction follows the line's movement as the default pack's charts
/// do; sections of four bars on the song's beat, taking turns between the character (first) and
/// the partner; a long note is held as long as it sounds.
/// </summary>
public static class ChartMaker
{
    /// <summary>The least time between two notes: faster notes than this are not posed.</summary>
    public const double ShortestGap = 0.15;

    /// <summary>The most notes in any one second.</summary>
    public const int MostPerSecond = 5;

    public const int BeatsPerBar = 4;

    /// <summary>
    /// What was made: the chart's JSON, the tempo found, how many notes, how long the song is;
    /// for a file that ends before its header says, <see cref="EndsEarlyAt"/> is where its sound stops, in seconds.
    /// </summary>
    public sealed record Result(string Chart, double Bpm, int Notes, double Seconds, int SampleRate, int Channels, float Peak)
    {
        public double? EndsEarlyAt { get; init; }
    }

    /// <summary>Fewer notes of the line than one in this many seconds: there is no line to follow, and the figures pose on the beat.</summary>
    private const double SparsestLine = 10;

    /// <summary>
    /// The chart of the audio file at <paramref name="path"/>, on up to <paramref name="workers"/>
    /// threads. <paramref name="progress"/> gets 0..1. The file streams through the analysis a
    /// block at a time, so a long song takes little more memory than its features. A file that
    /// cannot be decoded throws <see cref="InvalidDataException"/> naming it; one that ends before
    /// its header says is charted on what there is, and <see cref="Result.EndsEarlyAt"/> says so.
    /// </summary>
    public static Result Make(string path, int workers, Action<float>? progress = null, CancellationToken cancel = default)
    {
        using var builder = new AudioFeatures.Builder(workers, cancel);
        var reading = MonoSignal.Read(path, AudioFeatures.SampleRate, builder.Write, builder.Expect, p => progress?.Invoke(0.95f * p), cancel);
        using var features = builder.Finish();
        var result = Make(features, progress, cancel);
        return result with { SampleRate = reading.Header.Frequency, Channels = reading.Header.Channels, EndsEarlyAt = reading.EndsEarlyAt };
    }

    /// <summary>The chart of a mono signal at <see cref="AudioFeatures.SampleRate"/>.</summary>
    public static Result Make(float[] mono, int workers, Action<float>? progress = null, CancellationToken cancel = default)
    {
        using var features = AudioFeatures.Of(mono, workers, p => progress?.Invoke(0.9f * p), cancel);
        return Make(features, progress, cancel);
    }

    private static Result Make(AudioFeatures features, Action<float>? progress, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var beat = TempoTracker.Track(features.Flux);
        var notes = MelodyTracker.Track(features);
        if (notes.Count < features.Seconds / SparsestLine)
        {
            notes = OnBeats(features, beat);
        }

        notes = Thinned(notes);
        var sectionStarts = SectionStarts(features, beat);
        var chart = Write(notes, sectionStarts, beat.Bpm);
        progress?.Invoke(1f);
        return new Result(chart, beat.Bpm, notes.Count, (double)features.Samples / AudioFeatures.SampleRate, AudioFeatures.SampleRate, 1, features.Peak);
    }

    /// <summary>
    /// For a song without a line to follow (drums alone, say): a pose on every other beat that
    /// falls on an onset stronger than the song's median, the pitch taken from the chroma so the
    /// directions still move with the harmony.
    /// </summary>
    private static List<MelodyNote> OnBeats(AudioFeatures features, TempoTracker.Beat beat)
    {
        var notes = new List<MelodyNote>();
        var median = MelodyTracker.Percentile(features.Flux, 0.5);
        var period = 60 / beat.Bpm;
        for (var i = 0; i < beat.Beats.Length; i += 2)
        {
            var frame = AudioFeatures.FrameAt(beat.Beats[i]);
            if (frame < 0 || frame >= features.Frames || features.Flux[frame] <= median)
            {
                continue;
            }

            var strongest = 0;
            for (var c = 1; c < 12; c++)
            {
                if (features.Chroma[frame * 12 + c] > features.Chroma[frame * 12 + strongest])
                {
                    strongest = c;
                }
            }

            notes.Add(new MelodyNote(beat.Beats[i], period, 60 + strongest, features.Flux[frame] / Math.Max(1e-9, median)));
        }

        return notes;
    }

    /// <summary>
    /// The notes with none closer than <see cref="ShortestGap"/> to the one before and at most
    /// <see cref="MostPerSecond"/> in a second: of two too close, the one that starts more clearly stays.
    /// </summary>
    public static List<MelodyNote> Thinned(List<MelodyNote> notes)
    {
        var kept = new List<MelodyNote>(notes.Count);
        foreach (var note in notes)
        {
            if (kept.Count > 0 && note.Time - kept[^1].Time < ShortestGap)
            {
                if (note.Strength > kept[^1].Strength)
                {
                    kept[^1] = note;
                }

                continue;
            }

            kept.Add(note);
        }

        for (var i = 0; i + MostPerSecond < kept.Count;)
        {
            if (kept[i + MostPerSecond].Time - kept[i].Time >= 1)
            {
                i++;
                continue;
            }

            var weakest = i;
            for (var k = i + 1; k <= i + MostPerSecond; k++)
            {
                if (kept[k].Strength < kept[weakest].Strength)
                {
                    weakest = k;
                }
            }

            kept.RemoveAt(weakest);
        }

        return kept;
    }

    /// <summary>
    /// Where the four-bar sections start, in seconds: every sixteenth beat from the beat that
    /// most looks like a section's first (the harmony changing there and a strong low onset).
    /// </summary>
    private static List<double> SectionStarts(AudioFeatures features, TempoTracker.Beat beat)
    {
        var period = 60 / beat.Bpm;
        var beatsPerSection = 4 * BeatsPerBar;
        var first = beat.Beats.Length > 0 ? beat.Beats[0] : 0;
        var change = new double[beatsPerSection];
        for (var i = 1; i < beat.Beats.Length; i++)
        {
            change[i % beatsPerSection] += Novelty(features, beat.Beats, i) + Low(features, beat.Beats[i]);
        }

        var phase = 0;
        for (var k = 1; k < beatsPerSection; k++)
        {
            if (change[k] > change[phase])
            {
                phase = k;
            }
        }

        var start = first + phase * period;
        var section = beatsPerSection * period;
        while (start > 0)
        {
            start -= section;
        }

        var starts = new List<double>();
        for (var t = start; t < features.Seconds + section; t += section)
        {
            starts.Add(t);
        }

        return starts;
    }

    /// <summary>How unlike the pitch classes of the beat before beat <paramref name="i"/> are to its own (0 alike, 1 unrelated).</summary>
    private static double Novelty(AudioFeatures features, double[] beats, int i)
    {
        Span<double> before = stackalloc double[12];
        Span<double> after = stackalloc double[12];
        Sum(features, beats[i - 1], beats[i], before);
        Sum(features, beats[i], i + 1 < beats.Length ? beats[i + 1] : beats[i] + (beats[i] - beats[i - 1]), after);
        double ab = 0, aa = 0, bb = 0;
        for (var c = 0; c < 12; c++)
        {
            ab += before[c] * after[c];
            aa += before[c] * before[c];
            bb += after[c] * after[c];
        }

        return aa > 0 && bb > 0 ? 1 - ab / Math.Sqrt(aa * bb) : 0;
    }

    private static void Sum(AudioFeatures features, double from, double to, Span<double> chroma)
    {
        var end = Math.Min(features.Frames, AudioFeatures.FrameAt(to));
        for (var f = Math.Max(0, AudioFeatures.FrameAt(from)); f < end; f++)
        {
            for (var c = 0; c < 12; c++)
            {
                chroma[c] += features.Chroma[f * 12 + c];
            }
        }
    }

    /// <summary>The low-band flux at a beat, against the song's mean, capped so one loud hit cannot decide.</summary>
    private static double Low(AudioFeatures features, double time)
    {
        var frame = AudioFeatures.FrameAt(time);
        if (frame < 0 || frame >= features.Frames)
        {
            return 0;
        }

        var mean = 0.0;
        foreach (var value in features.LowFlux)
        {
            mean += value;
        }

        mean /= Math.Max(1, features.Frames);
        return mean > 0 ? Math.Min(3, features.LowFlux[frame] / mean) / 3 : 0;
    }

    /// <summary>The chart's JSON: one section per four bars from the first that holds a note, the character's first.</summary>
    public static string Write(IReadOnlyList<MelodyNote> notes, IReadOnlyList<double> sectionStarts, double bpm)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("song");
            json.WriteNumber("bpm", Math.Round(bpm, 2));
            json.WriteBoolean("needsVoices", false);
            json.WriteStartArray("notes");
            var beatMs = 60000 / bpm;
            var next = 0;
            var character = true;
            var lanes = new LaneChooser(notes.Count > 0 ? notes[0].Pitch : 0);
            for (var s = 0; s < sectionStarts.Count && next < notes.Count; s++)
            {
                var end = s + 1 < sectionStarts.Count ? sectionStarts[s + 1] : double.MaxValue;
                if (notes[next].Time >= end)
                {
                    // Sections before the first note are not written; after it every section takes its turn.
                    if (next > 0)
                    {
                        character = !character;
                    }

                    continue;
                }

                json.WriteStartObject();
                json.WriteBoolean("mustHitSection", !character);
                json.WriteNumber("lengthInSteps", 16 * BeatsPerBar);
                json.WriteStartArray("sectionNotes");
                for (; next < notes.Count && notes[next].Time < end; next++)
                {
                    var note = notes[next];
                    var timeMs = Math.Round(note.Time * 1000, 1);
                    json.WriteStartArray();
                    json.WriteNumberValue(timeMs);
                    json.WriteNumberValue(lanes.Next(note.Pitch));
                    json.WriteNumberValue(ChartWriter.Hold(new NoteEvent(Instrument.Lead, timeMs, note.Length * 1000, note.Pitch, 1f), beatMs));
                    json.WriteEndArray();
                }

                json.WriteEndArray();
                json.WriteEndObject();
                character = !character;
            }

            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
