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

    /// <summary>
    /// The chart of a mono signal at <see cref="AudioFeatures.SampleRate"/>. A sound long enough
    /// to tell that has no steady beat (noise, talk) throws <see cref="SongRefusedException"/>
    /// with <see cref="NoPulseReason"/>.
    /// </summary>
    public static Result Make(float[] mono, int workers, Action<float>? progress = null, CancellationToken cancel = default)
    {
        using var features = AudioFeatures.Of(mono, workers, p => progress?.Invoke(0.9f * p), cancel);
        return Make(features, progress, cancel);
    }

    private static Result Make(AudioFeatures features, Action<float>? progress, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var result = Make(features, (double)features.Samples / AudioFeatures.SampleRate, features.Peak);
        progress?.Invoke(1f);
        return result;
    }

    /// <summary>The chart of a song from its features, its length in seconds and its peak sample.</summary>
    public static Result Make(AudioFeatures features, double seconds, float peak)
    {
        var beat = TempoTracker.Track(features.Flux);
        var quiet = QuietLevel(features);
        var onsets = MelodyTracker.OnsetPeaks(features.Flux);
        if (seconds >= JudgedAfter && peak >= SongAdding.SilentPeak && !HasPulse(features, beat, onsets))
        {
            throw new SongRefusedException(NoPulseReason + "; nothing was changed", NoPulseBrief);
        }

        var notes = MelodyTracker.Track(features);
        if (notes.Count < features.Seconds / SparsestLine)
        {
            // So few notes are more likely stray sounds than a line: the beat alone is charted.
            notes = OnBeats(features, beat, onsets, quiet, double.NegativeInfinity, double.PositiveInfinity);
        }

        if (beat.Clarity < PlainBeat)
        {
            // Where drums make the beat plain, a line's notes between the beats are heard
            // against it and stay; where the beat is faint, the figures keep it.
            notes = OnTheBeat(notes, Grid(beat.Beats));
        }

        notes = Thinned(notes);
        notes = Filled(notes, features, beat, onsets, quiet);
        var sectionStarts = SectionStarts(features, beat);
        var chart = Write(notes, sectionStarts, beat.Bpm);
        return new Result(chart, beat.Bpm, notes.Count, seconds, AudioFeatures.SampleRate, 1, peak);
    }

    /// <summary>
    /// Whether the sound has a beat to dance to. Many clear onsets that repeat at no steady
    /// period are talk or sound effects; without clear onsets, a sound whose onsets repeat
    /// little can still be music (slow strings, say) when it has pitches, while noise has neither.
    /// </summary>
    internal static bool HasPulse(AudioFeatures features, TempoTracker.Beat beat, List<int> onsets)
    {
        var distinct = Distinct(features.Flux, onsets) / Math.Max(1e-9, features.Seconds);
        if (distinct >= OnsetRich)
        {
            return beat.Clarity >= RichClarity;
        }

        return beat.Clarity >= LeastClarity || Tonality(features) >= LeastTonality;
    }

    /// <summary>Clear onsets a second from this many on: their beat has to be plain (music with them has 0.3 to 0.9; talk under 0.2).</summary>
    private const double OnsetRich = 1.5;

    private const double RichClarity = 0.25;

    /// <summary>How many of the onsets stand clearly out: over twice the flux of the second around them.</summary>
    private static int Distinct(float[] flux, List<int> onsets)
    {
        var prefix = new double[flux.Length + 1];
        for (var i = 0; i < flux.Length; i++)
        {
            prefix[i + 1] = prefix[i] + flux[i];
        }

        var radius = AudioFeatures.FrameAt(0.5);
        var count = 0;
        foreach (var onset in onsets)
        {
            var from = Math.Max(0, onset - radius);
            var to = Math.Min(flux.Length, onset + radius);
            if (to > from && flux[onset] > 2 * (prefix[to] - prefix[from]) / (to - from))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>How much the strongest pitch class stands over the mean of the twelve, on average over the frames that sound: about 1.7 for noise, 3.5 to 6 for music.</summary>
    private static double Tonality(AudioFeatures features)
    {
        var sum = 0.0;
        var frames = 0;
        for (var f = 0; f < features.Frames; f++)
        {
            double most = 0, mean = 0;
            for (var c = 0; c < 12; c++)
            {
                var value = features.Chroma[f * 12 + c];
                most = Math.Max(most, value);
                mean += value / 12;
            }

            if (mean > 1e-9)
            {
                sum += most / mean;
                frames++;
            }
        }

        return frames > 0 ? sum / frames : 0;
    }

    private const double LeastTonality = 2.5;

    /// <summary>The short form of <see cref="NoPulseReason"/>, as a row shows it.</summary>
    public const string NoPulseBrief = "No beat";

    /// <summary>Why a sound without a steady beat is refused: the line a user reads after the file's name.</summary>
    public const string NoPulseReason = "it has no steady beat to dance to (it sounds like noise or talk)";

    /// <summary>A sound shorter than this (seconds) is too short to tell whether it has a beat, and is charted as it is.</summary>
    public const double JudgedAfter = 6;

    /// <summary>The least clarity of the beat (see <see cref="TempoTracker.Beat.Clarity"/>) a sound without pitches is charted with: noise has under 0.03.</summary>
    public const double LeastClarity = 0.1;

    /// <summary>A beat this clear (see <see cref="TempoTracker.Beat.Clarity"/>) is plain, as drums make it: 0.5 to 0.9 for the songs with drums measured, 0.05 to 0.45 for orchestral and folk ones.</summary>
    public const double PlainBeat = 0.5;

    /// <summary>No longer than this (seconds) goes without a pose while the music sounds: longer rests are filled from the beat.</summary>
    public const double LongestRest = 3;

    /// <summary>How near a beat or a half-beat a note must be to be on it, and an onset to be a beat's, in seconds.</summary>
    public const double OnGrid = 0.05;

    /// <summary>At most this share of the notes may lie off the beats and half-beats: the weakest of the others go.</summary>
    public const double MostOffGrid = 1.0 / 3;

    /// <summary>Where the music is this many times quieter than its loud parts (30 dB), or under -60 dBFS, it rests.</summary>
    private const double QuietUnderLoud = 0.0316;

    private const double QuietFloor = 0.001;

    /// <summary>The level (RMS) under which the song is near silence: 30 dB under its loud parts, at least -60 dBFS.</summary>
    private static double QuietLevel(AudioFeatures features)
    {
        var loud = MelodyTracker.Percentile(features.Level, 0.95);
        return Math.Max(QuietFloor, QuietUnderLoud * loud);
    }

    /// <summary>The beats and the half-beats between them, in order.</summary>
    private static double[] Grid(double[] beats)
    {
        var grid = new double[Math.Max(0, 2 * beats.Length - 1)];
        for (var i = 0; i < beats.Length; i++)
        {
            grid[2 * i] = beats[i];
            if (i + 1 < beats.Length)
            {
                grid[2 * i + 1] = 0.5 * (beats[i] + beats[i + 1]);
            }
        }

        return grid;
    }

    /// <summary>How far <paramref name="time"/> is from the nearest of <paramref name="times"/> (in order).</summary>
    private static double Distance(double[] times, double time)
    {
        var at = Array.BinarySearch(times, time);
        if (at >= 0)
        {
            return 0;
        }

        at = ~at;
        var nearest = double.PositiveInfinity;
        if (at < times.Length)
        {
            nearest = times[at] - time;
        }

        if (at > 0)
        {
            nearest = Math.Min(nearest, time - times[at - 1]);
        }

        return nearest;
    }

    /// <summary>
    /// The notes with at most <see cref="MostOffGrid"/> of them off the beats and half-beats of
    /// <paramref name="grid"/>: where a line runs free of the beat (a slow tune over a steady
    /// pulse, say), its weakest notes off the beat are left out, so the figures dance to the beat.
    /// </summary>
    public static List<MelodyNote> OnTheBeat(List<MelodyNote> notes, double[] grid)
    {
        if (grid.Length == 0)
        {
            return notes;
        }

        var off = new List<int>();
        for (var i = 0; i < notes.Count; i++)
        {
            if (Distance(grid, notes[i].Time) > OnGrid)
            {
                off.Add(i);
            }
        }

        // Leaving r of the off notes out leaves (off - r) of (count - r): at most the share when r is this.
        var remove = (int)Math.Ceiling((off.Count - MostOffGrid * notes.Count) / (1 - MostOffGrid) - 1e-9);
        if (remove <= 0)
        {
            return notes;
        }

        off.Sort((a, b) => notes[a].Strength.CompareTo(notes[b].Strength));
        var left = new bool[notes.Count];
        for (var k = 0; k < remove && k < off.Count; k++)
        {
            left[off[k]] = true;
        }

        var kept = new List<MelodyNote>(notes.Count - remove);
        for (var i = 0; i < notes.Count; i++)
        {
            if (!left[i])
            {
                kept.Add(notes[i]);
            }
        }

        return kept;
    }

    /// <summary>
    /// The notes with every rest longer than <see cref="LongestRest"/> filled from the beat
    /// (<see cref="OnBeats"/>) where the music sounds, so the figures dance through a long
    /// chord or a passage the line leaves.
    /// </summary>
    private static List<MelodyNote> Filled(List<MelodyNote> notes, AudioFeatures features, TempoTracker.Beat beat, List<int> onsets, double quiet)
    {
        var filled = new List<MelodyNote>(notes.Count);
        var previous = double.NegativeInfinity;
        for (var i = 0; i <= notes.Count; i++)
        {
            var next = i < notes.Count ? notes[i].Time : double.PositiveInfinity;
            if (next - previous > LongestRest)
            {
                filled.AddRange(OnBeats(features, beat, onsets, quiet, previous + ShortestGap, next - ShortestGap));
            }

            if (i < notes.Count)
            {
                filled.Add(notes[i]);
                previous = next;
            }
        }

        return filled;
    }

    /// <summary>
    /// Poses on the beat between <paramref name="from"/> and <paramref name="to"/> (seconds), for
    /// a song without a line to follow (drums alone, say) or a rest in the line: one on each
    /// pair of beats (each beat when the beat is slow), on whichever of the two starts more
    /// clearly, at its onset when one is within <see cref="OnGrid"/>; never where the music is
    /// near silence. The pitch is taken from the chroma so the directions still move with the harmony.
    /// </summary>
    private static List<MelodyNote> OnBeats(AudioFeatures features, TempoTracker.Beat beat, List<int> onsets, double quiet, double from, double to)
    {
        var notes = new List<MelodyNote>();
        var period = 60 / beat.Bpm;
        var step = period < SlowBeat ? 2 : 1;
        var median = Math.Max(1e-9, MelodyTracker.Percentile(features.Flux, 0.5));
        for (var i = 0; i < beat.Beats.Length; i += step)
        {
            var best = -1;
            var bestTime = 0.0;
            var bestStrength = 0.0;
            for (var k = i; k < i + step && k < beat.Beats.Length; k++)
            {
                var (time, strength) = Onset(features, onsets, beat.Beats[k]);
                var frame = AudioFeatures.FrameAt(time);
                if (time <= from || time >= to || frame < 0 || frame >= features.Frames || features.Level[frame] < quiet)
                {
                    continue;
                }

                if (best < 0 || strength > bestStrength)
                {
                    (best, bestTime, bestStrength) = (k, time, strength);
                }
            }

            if (best < 0)
            {
                continue;
            }

            var at = AudioFeatures.FrameAt(bestTime);
            var strongest = 0;
            for (var c = 1; c < 12; c++)
            {
                if (features.Chroma[at * 12 + c] > features.Chroma[at * 12 + strongest])
                {
                    strongest = c;
                }
            }

            notes.Add(new MelodyNote(bestTime, period, 60 + strongest, bestStrength / median));
        }

        return notes;
    }

    /// <summary>A beat slower than this (seconds) gets a pose on each beat, not each other.</summary>
    private const double SlowBeat = 0.75;

    /// <summary>Where a pose on the beat at <paramref name="time"/> goes: the onset within <see cref="OnGrid"/>, else the beat; and how strong its onset is.</summary>
    private static (double Time, double Strength) Onset(AudioFeatures features, List<int> onsets, double time)
    {
        var frame = AudioFeatures.FrameAt(time);
        var best = -1;
        var reach = AudioFeatures.FrameAt(OnGrid);
        var at = onsets.BinarySearch(frame - reach);
        for (var k = at < 0 ? ~at : at; k < onsets.Count && onsets[k] <= frame + reach; k++)
        {
            if (best < 0 || features.Flux[onsets[k]] > features.Flux[best])
            {
                best = onsets[k];
            }
        }

        if (best >= 0)
        {
            var onset = MelodyTracker.OnsetTime(features.Flux, best);
            if (Math.Abs(onset - time) <= OnGrid)
            {
                return (onset, features.Flux[best]);
            }
        }

        return (time, frame >= 0 && frame < features.Frames ? features.Flux[frame] : 0);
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
    internal static List<double> SectionStarts(AudioFeatures features, TempoTracker.Beat beat)
    {
        var period = 60 / beat.Bpm;
        var beatsPerSection = 4 * BeatsPerBar;
        var first = beat.Beats.Length > 0 ? beat.Beats[0] : 0;
        var change = new double[beatsPerSection];
        // Against the low onsets of the beats themselves: most beats have some, and a section's
        // first hit stands out from those, not from the quiet between them.
        var lowMean = 0.0;
        foreach (var time in beat.Beats)
        {
            var frame = AudioFeatures.FrameAt(time);
            lowMean += frame >= 0 && frame < features.Frames ? features.LowFlux[frame] : 0;
        }

        lowMean /= Math.Max(1, beat.Beats.Length);
        for (var i = 1; i < beat.Beats.Length; i++)
        {
            change[i % beatsPerSection] += Novelty(features, beat.Beats, i) + Low(features, beat.Beats[i], lowMean);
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

    /// <summary>The low-band flux at a beat, against its mean at the beats, capped so one loud hit cannot decide.</summary>
    private static double Low(AudioFeatures features, double time, double mean)
    {
        var frame = AudioFeatures.FrameAt(time);
        if (frame < 0 || frame >= features.Frames)
        {
            return 0;
        }

        return mean > 0 ? Math.Min(3, features.LowFlux[frame] / mean) / 3 : 0;
    }

    /// <summary>
    /// How long note <paramref name="i"/> sounds as a pose, in milliseconds: as long as it
    /// sounds, but never into the next note, which is a pose of its own, nor past a bar.
    /// </summary>
    private static double HeldFor(IReadOnlyList<MelodyNote> notes, int i, double beatMs)
    {
        var held = Math.Min(notes[i].Length * 1000, BeatsPerBar * beatMs);
        if (i + 1 < notes.Count)
        {
            held = Math.Min(held, (notes[i + 1].Time - notes[i].Time) * 1000);
        }

        return Math.Max(0, held);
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
            var contour = new Repeats();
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
                    json.WriteNumberValue(lanes.Next(contour.Next(note.Pitch)));
                    json.WriteNumberValue(ChartWriter.Hold(new NoteEvent(Instrument.Lead, timeMs, HeldFor(notes, next, beatMs), note.Pitch, 1f), beatMs));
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

    /// <summary>
    /// The pitch a note's direction is chosen from. A note repeated once swaps left and right, as
    /// a tune's does; from its third time on (a pulse on one chord, a drone) it steps up twice and
    /// down twice, so a long run of one pitch still brings in all four directions.
    /// </summary>
    private struct Repeats
    {
        private int _pitch;
        private int _given;
        private int _count;

        public int Next(int pitch)
        {
            _count = pitch == _pitch ? _count + 1 : 0;
            _pitch = pitch;
            _given = _count < 2 ? pitch : _given + (_count % 4 < 2 ? 2 : -2);
            return _given;
        }
    }
}
