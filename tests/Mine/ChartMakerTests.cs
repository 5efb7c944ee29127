using System.Text.Json;
using Platform;
using Posebox.Analysis;
using Posebox.Content;
using Posebox.Content.Music;
using Posebox.Mine;
using Posebox.Tests.Analysis;
using Xunit;

namespace Posebox.Tests.Mine;

public class ChartMakerTests
{
    private static readonly int[] Scale = [60, 62, 64, 65, 67, 69, 71, 72, 71, 69, 67, 65, 64, 62];

    private static (ChartMaker.Result Made, List<Note> Notes, JsonElement Song) Make(Tunes.Tune tune)
    {
        var made = ChartMaker.Make(Tunes.AtAnalysisRate(tune), workers: 4);
        using var tree = JTree.Parse(made.Chart);
        var notes = SongReader.ParseSongData(tree.Root);
        return (made, notes, JsonDocument.Parse(made.Chart).RootElement.GetProperty("song").Clone());
    }

    [Theory]
    [InlineData(84)]
    [InlineData(100)]
    [InlineData(128)]
    [InlineData(150)]
    public void The_tempo_is_found_within_two_per_cent(double bpm)
    {
        var (made, _, song) = Make(Tunes.Make(bpm, bars: 12, Scale));

        Assert.InRange(made.Bpm, bpm * 0.98, bpm * 1.02);
        Assert.Equal(Math.Round(made.Bpm, 2), song.GetProperty("bpm").GetDouble());
    }

    [Theory]
    [InlineData(96, 1.0)]
    [InlineData(120, 1.0)]
    [InlineData(140, 0.5)]
    [InlineData(100, 0.75)]   // dotted eighths, half of them between the half-beats: over plain drums they stay
    public void Each_note_of_the_lead_is_posed_within_50_ms_and_the_drums_are_not(double bpm, double beatsPerNote)
    {
        var tune = Tunes.Make(bpm, bars: 8, Scale, beatsPerNote);

        var (_, notes, _) = Make(tune);

        var expected = tune.Lead.Select(n => n.Time).ToList();
        var found = notes.Select(n => n.time / 1000.0).ToList();
        var matched = OnsetDetector.Matches(expected, found, 0.05);
        Assert.True(matched >= 0.95 * expected.Count, $"{matched} of {expected.Count} lead notes posed");
        Assert.True(matched >= 0.95 * found.Count, $"{found.Count - matched} of {found.Count} poses on no lead note");
    }

    [Fact]
    public void Directions_follow_the_tune_up_and_down_as_the_default_charts_do()
    {
        // Up a step, up a step, down a step, a leap up, a leap down, the same note again.
        int[] tune = [60, 62, 64, 62, 69, 62, 62];
        var (_, notes, _) = Make(Tunes.Make(100, bars: 2, tune, beatsPerNote: 1, drums: false));

        var lanes = notes.Select(n => n.direct).Take(tune.Length).ToArray();
        Assert.Equal(tune.Length, lanes.Length);
        var chooser = new LaneChooser(tune[0]);
        var expected = new int[tune.Length];
        for (var i = 0; i < tune.Length; i++)
        {
            expected[i] = chooser.Next(tune[i]);
        }

        Assert.Equal(expected, lanes);
        Assert.Equal([Direction.Up, Direction.Down, Direction.Right, Direction.Left], lanes[2..6]);
    }

    [Fact]
    public void Sections_of_four_bars_take_turns_the_character_first()
    {
        var (made, _, song) = Make(Tunes.Make(120, bars: 16, Scale));

        var sections = song.GetProperty("notes").EnumerateArray().ToList();
        Assert.True(sections.Count >= 4, made.Chart);
        for (var i = 0; i < sections.Count; i++)
        {
            Assert.Equal(i % 2 == 1, sections[i].GetProperty("mustHitSection").GetBoolean());
            Assert.Equal(64, sections[i].GetProperty("lengthInSteps").GetInt32());
        }

        // Four bars at 120 bpm are 8 s: no section's notes spread wider than that.
        foreach (var section in sections)
        {
            var times = section.GetProperty("sectionNotes").EnumerateArray().Select(n => n[0].GetDouble()).ToList();
            if (times.Count > 1)
            {
                Assert.True(times[^1] - times[0] < 8000, "a section of " + (times[^1] - times[0]) + " ms");
            }
        }
    }

    [Fact]
    public void A_fast_run_of_notes_gives_at_most_a_few_poses_a_second()
    {
        // Sixteenths at 150 bpm: ten notes a second.
        var (_, notes, _) = Make(Tunes.Make(150, bars: 8, Scale, beatsPerNote: 0.25));

        var times = notes.Select(n => n.time / 1000.0).ToList();
        Assert.NotEmpty(times);
        for (var i = 1; i < times.Count; i++)
        {
            Assert.True(times[i] - times[i - 1] >= ChartMaker.ShortestGap - 1e-9, $"poses {times[i - 1]:F3} and {times[i]:F3} too close");
        }

        for (var i = 0; i + ChartMaker.MostPerSecond < times.Count; i++)
        {
            Assert.True(times[i + ChartMaker.MostPerSecond] - times[i] >= 1, $"more than {ChartMaker.MostPerSecond} poses in the second from {times[i]:F3}");
        }
    }

    [Fact]
    public void Drums_and_bass_alone_pose_on_the_beat()
    {
        // Quarter notes from 0.5 s: the beats.
        var beats = Tunes.Make(120, bars: 8, [60], beatsPerNote: 1, lead: false);

        var (made, notes, _) = Make(beats);

        Assert.InRange(made.Bpm, 117.6, 122.4);
        Assert.True(notes.Count >= 8, notes.Count + " poses");
        var times = notes.Select(n => n.time / 1000.0).ToList();
        Assert.Equal(notes.Count, OnsetDetector.Matches(times, beats.Lead.Select(n => n.Time).ToList(), 0.05));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(2.0)]
    public void Silence_and_very_short_sounds_make_an_empty_or_small_chart_without_failing(double seconds)
    {
        var samples = new float[(int)(seconds * AudioFeatures.SampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(0.3 * Math.Sin(2 * Math.PI * 440 * i / AudioFeatures.SampleRate));
        }

        var made = ChartMaker.Make(samples, workers: 2);

        using var tree = JTree.Parse(made.Chart);
        Assert.True(tree.Root["song"]["bpm"].AsFloat > 0);
        Assert.True(SongReader.ParseSongData(tree.Root).Count <= Math.Max(1, seconds * ChartMaker.MostPerSecond));
        Assert.Equal(seconds, made.Seconds, 2);
    }

    [Theory]
    [InlineData(new[] { 0.0, 0.1, 0.2 }, new[] { 1.0, 5.0, 2.0 }, new[] { 0.1 })]       // of those too close, the clearest
    [InlineData(new[] { 0.0, 0.2, 0.4 }, new[] { 1.0, 1.0, 1.0 }, new[] { 0.0, 0.2, 0.4 })]
    [InlineData(new[] { 0.0, 0.16, 0.32, 0.48, 0.64, 0.8 }, new[] { 3.0, 2.0, 1.0, 4.0, 5.0, 6.0 }, new[] { 0.0, 0.16, 0.48, 0.64, 0.8 })]
    [InlineData(new[] { 10.0, 10.16, 10.32, 10.48, 10.64, 10.8, 12.0 }, new[] { 3.0, 2.0, 1.0, 4.0, 5.0, 6.0, 1.0 }, new[] { 10.0, 10.16, 10.48, 10.64, 10.8, 12.0 })] // the cap far from the start
    [InlineData(new[] { 20.0, 20.2, 20.4, 20.6, 20.8, 21.0 }, new[] { 1.0, 1.0, 1.0, 1.0, 1.0, 1.0 }, new[] { 20.0, 20.2, 20.4, 20.6, 20.8, 21.0 })]  // six in just over a second stay
    public void Thinning_keeps_the_clearest_notes(double[] times, double[] strengths, double[] kept)
    {
        var notes = times.Select((t, i) => new MelodyNote(t, 0.1, 60, strengths[i])).ToList();

        Assert.Equal(kept, ChartMaker.Thinned(notes).Select(n => n.Time));
    }

    private const int Rate = AudioFeatures.SampleRate;

    private static List<Note> Notes(ChartMaker.Result made)
    {
        using var tree = JTree.Parse(made.Chart);
        return SongReader.ParseSongData(tree.Root);
    }

    [Theory]
    [InlineData(0.0005, 0.5)]    // a pluck, every half second exactly on the grid
    [InlineData(0.005, 0.5)]
    [InlineData(0.005, 0.5009)]  // a little off the frames' steps, so every phase between them comes round
    [InlineData(0.0005, 0.4137)]
    public void Each_pluck_is_charted_within_5_ms_of_its_attack(double attack, double every)
    {
        var samples = new float[16 * Rate];
        var times = new List<double>();
        for (var (t, k) = (0.5, 0); t < 15; t += every, k++)
        {
            times.Add(t);
            Tunes.Tone(samples, Rate, t, 0.9 * every, Tunes.Hz(60 + k * 7 % 12), 0.3, 6, attack, decay: 4);
        }

        var notes = Notes(ChartMaker.Make(samples, workers: 2));

        Assert.Equal(times.Count, notes.Count);
        for (var i = 0; i < times.Count; i++)
        {
            Assert.True(Math.Abs(notes[i].time / 1000 - times[i]) <= 0.005, $"the pluck at {times[i]:F4} s charted at {notes[i].time / 1000:F4} s");
        }
    }

    /// <summary>The synthetic songs the chart rules are checked on; each gives its samples, its beat and where it sounds.</summary>
    private static (float[] Samples, double[] Beats, double From, double To) Signal(string name)
    {
        const double bpm = 100;
        var beat = 60 / bpm;
        switch (name)
        {
            case "swells":
            {
                // Soft chords that swell in over 0.4 s and change every four bars, over a quiet
                // tick on each beat: the line has a note only every 9.6 s.
                var samples = new float[(int)(40.0 * Rate)];
                var beats = Enumerable.Range(0, (int)(39 / beat)).Select(b => 0.5 + b * beat).Where(t => t < 39).ToArray();
                foreach (var t in beats)
                {
                    Tunes.Tone(samples, Rate, t, 0.05, 2000, 0.04, 1, 0.001, 40);
                }

                int[][] chords = [[60, 64, 67], [57, 60, 64], [65, 69, 72], [55, 59, 62]];
                for (var c = 0; c * 16 * beat + 0.5 < 39; c++)
                {
                    foreach (var pitch in chords[c % 4])
                    {
                        Tunes.Tone(samples, Rate, 0.5 + c * 16 * beat, Math.Min(16 * beat, 39 - (0.5 + c * 16 * beat)), Tunes.Hz(pitch), 0.12, 5, 0.4, 0.05);
                    }
                }

                return (samples, beats, 0.5, 39);
            }

            case "pulse":
            {
                // A chord whose loudness throbs with the beat, every beat swelling in over 0.2 s: a pulse without a sharp onset.
                var samples = new float[30 * Rate];
                for (var i = 0; i < samples.Length; i++)
                {
                    var t = (double)i / Rate;
                    var phase = (t - 0.5) / beat - Math.Floor((t - 0.5) / beat);
                    var throb = t < 0.5 ? 0 : Math.Min(1, phase * beat / 0.2) * Math.Exp(-phase * 3);
                    var value = 0.0;
                    foreach (var pitch in new[] { 57, 60, 64 })
                    {
                        value += Math.Sin(2 * Math.PI * Tunes.Hz(pitch) * t) + 0.4 * Math.Sin(4 * Math.PI * Tunes.Hz(pitch) * t);
                    }

                    samples[i] = (float)(0.1 * throb * value);
                }

                return (samples, Enumerable.Range(0, 48).Select(b => 0.5 + b * beat).ToArray(), 0.5, 30);
            }

            case "rest":
            {
                // A tune on every beat for four bars, a held chord over soft kicks for 5.3 s, and the
                // tune again: the line rests, the beat goes on.
                var tune = Tunes.Make(bpm, bars: 4, [60, 64, 67, 72, 67, 64], beatsPerNote: 1, rate: Rate, drums: false);
                var samples = new float[26 * Rate];
                Array.Copy(tune.Samples, 0, samples, 0, 10 * Rate);
                Array.Copy(tune.Samples, 0, samples, 15 * Rate, 10 * Rate);
                var beats = Enumerable.Range(0, (int)(26 / beat)).Select(b => 0.5 + b * beat).Where(t => t < 25.5).ToArray();
                foreach (var t in beats.Where(t => t > 10 && t < 15.4))
                {
                    Tunes.Kick(samples, Rate, t, 0.2);
                }

                foreach (var pitch in new[] { 57, 60, 64 })
                {
                    Tunes.Tone(samples, Rate, 10.1, 5.3, Tunes.Hz(pitch), 0.1, 5, 0.3, 0.02);
                }

                return (samples, beats, 0.5, 25.1);
            }

            default:
            {
                // Silence at both ends: 4 s, then a tune with drums, then 5 s.
                var tune = Tunes.Make(bpm, bars: 6, [60, 64, 67, 72, 67, 64], beatsPerNote: 2, rate: Rate);
                var samples = new float[tune.Samples.Length + 9 * Rate];
                Array.Copy(tune.Samples, 0, samples, 4 * Rate, tune.Samples.Length);
                var beats = Enumerable.Range(0, 24).Select(b => 4.5 + b * beat).ToArray();
                return (samples, beats, 4.5, 4.5 + 24 * beat);
            }
        }
    }

    [Theory]
    [InlineData("swells")]
    [InlineData("pulse")]
    [InlineData("padded")]
    [InlineData("rest")]
    public void Wherever_the_music_sounds_a_pose_comes_at_least_every_4_s_on_the_beat(string name)
    {
        var (samples, beats, from, to) = Signal(name);

        var notes = Notes(ChartMaker.Make(samples, workers: 2));

        var times = notes.Select(n => n.time / 1000.0).ToList();
        Assert.NotEmpty(times);
        Assert.True(times[0] - from <= 4, $"{name}: the first pose at {times[0]:F2} s, the music from {from} s");
        Assert.True(to - times[^1] <= 4, $"{name}: the last pose at {times[^1]:F2} s, the music until {to:F2} s");
        for (var i = 1; i < times.Count; i++)
        {
            Assert.True(times[i] - times[i - 1] <= 4, $"{name}: no pose from {times[i - 1]:F2} to {times[i]:F2} s");
        }

        Assert.All(times, t => Assert.InRange(t, from - 0.06, to + 0.06));
        for (var i = 0; i + 1 < notes.Count; i++)
        {
            Assert.True(notes[i].time + notes[i].length <= notes[i + 1].time + 0.5, $"{name}: the pose at {notes[i].time} ms held into the next at {notes[i + 1].time} ms");
        }

        var grid = beats.SelectMany(b => new[] { b, b + 0.5 * (beats[1] - beats[0]) }).Order().ToList();
        var onBeat = OnsetDetector.Matches(times, grid, 0.05);
        Assert.True(onBeat >= 0.6 * times.Count, $"{name}: {onBeat} of {times.Count} poses on a beat or half-beat");
        var shares = Enumerable.Range(0, 4).Select(d => (double)notes.Count(n => n.direct == d) / notes.Count).ToList();
        Assert.All(shares, share => Assert.InRange(share, 0.15, 0.35));
    }

    /// <summary>White noise, and talk: syllables of changing pitch and length at no steady pace.</summary>
    private static float[] Rhythmless(string name, int seconds)
    {
        var random = new Random(7);
        var samples = new float[seconds * Rate];
        if (name == "noise")
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (float)(0.3 * (2 * random.NextDouble() - 1));
            }

            return samples;
        }

        for (var t = 0.3; t < seconds - 1; t += 0.08 + random.NextDouble() * random.NextDouble() * 0.9)
        {
            var length = 0.06 + 0.25 * random.NextDouble();
            Tunes.Tone(samples, Rate, t, length, 110 + 150 * random.NextDouble(), 0.2, 8);
            t += length;
        }

        return samples;
    }

    [Theory]
    [InlineData("noise")]
    [InlineData("talk")]
    public void A_sound_without_a_steady_beat_is_refused_with_a_line_that_says_so(string name)
    {
        var refused = Assert.Throws<SongRefusedException>(() => ChartMaker.Make(Rhythmless(name, 20), workers: 2));

        Assert.Contains(ChartMaker.NoPulseReason, refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public void Noise_with_a_plain_beat_in_it_is_charted_on_that_beat()
    {
        var samples = Rhythmless("noise", 20);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= 0.2f * Math.Min(1f, Math.Min(i, samples.Length - i) / (float)Rate);
        }

        var beats = new List<double>();
        for (var t = 0.5; t < 19.9; t += 0.5)
        {
            beats.Add(t);
            Tunes.Kick(samples, Rate, t, 0.8);
        }

        var made = ChartMaker.Make(samples, workers: 2);

        var times = Notes(made).Select(n => n.time / 1000.0).ToList();
        Assert.InRange(made.Bpm, 117.6, 122.4);
        Assert.True(times.Count >= beats.Count / 2 - 2, times.Count + " poses");
        Assert.True(times.Count == OnsetDetector.Matches(times, beats, 0.008), string.Join(" ", times.Select(t => t.ToString("F3"))));
    }

    private static List<(bool MustHit, List<JsonElement> Notes)> Sections(string chart) =>
        JsonDocument.Parse(chart).RootElement.GetProperty("song").GetProperty("notes").EnumerateArray()
            .Select(s => (s.GetProperty("mustHitSection").GetBoolean(), s.GetProperty("sectionNotes").EnumerateArray().Select(n => n.Clone()).ToList())).ToList();

    [Theory]
    // notes (start s), sections from these starts: which figure each written section belongs to
    [InlineData(new[] { 1.0, 9.0, 25.0 }, new[] { 0.0, 8.0, 16.0, 24.0, 32.0 }, new[] { false, true, true })]       // the empty third section takes the character's turn
    [InlineData(new[] { 9.0, 17.0 }, new[] { 0.0, 8.0, 16.0, 24.0 }, new[] { false, true })]                   // sections before the first note are not a turn
    [InlineData(new[] { 1.0, 33.0, 41.0 }, new[] { 0.0, 8.0, 16.0, 24.0, 32.0, 40.0 }, new[] { false, false, true })] // three empty sections between
    public void Sections_take_turns_through_empty_ones_mid_song(double[] times, double[] starts, bool[] mustHit)
    {
        var notes = times.Select(t => new MelodyNote(t, 0.1, 60, 1)).ToList();

        var sections = Sections(ChartMaker.Write(notes, starts, 120));

        Assert.Equal(mustHit, sections.Select(s => s.MustHit));
        Assert.Equal(times.Select(t => t * 1000), sections.SelectMany(s => s.Notes).Select(n => n[0].GetDouble()));
    }

    [Theory]
    // a note's start and length (s), the next note's start (0: none), at 120 bpm: the hold written (ms)
    [InlineData(1.0, 0.3, 2.0, 0)]        // under a beat and a quarter: a tap
    [InlineData(1.0, 0.8, 3.0, 800)]      // held as long as it sounds
    [InlineData(1.0, 1.5, 2.0, 1000)]     // until the next note
    [InlineData(1.0, 0.8, 1.5, 0)]        // cut by the next note to under a beat and a quarter
    [InlineData(1.0, 6.0, 9.0, 2000)]     // a bar at most
    [InlineData(1.0, 6.0, 0.0, 2000)]     // the last note too
    public void A_note_is_held_as_it_sounds_until_the_next_and_a_bar_at_most(double time, double length, double next, double hold)
    {
        var notes = new List<MelodyNote> { new(time, length, 60, 1) };
        if (next > 0)
        {
            notes.Add(new MelodyNote(next, 0.1, 62, 1));
        }

        var sections = Sections(ChartMaker.Write(notes, [0.0, 8.0], 120));

        Assert.Equal(hold, sections[0].Notes[0][2].GetDouble(), 1);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(9, false)]
    [InlineData(9, true)]   // one chord throughout: the low hits alone mark the sections
    public void Sections_start_where_the_harmony_changes_over_a_strong_low_hit(int firstChange, bool oneChord)
    {
        // Notes on every beat of one chord for four bars, then the next chord, from beat firstChange;
        // a heavy kick on each change, light ones between.
        const double bpm = 120;
        var beat = 60 / bpm;
        var samples = new float[(int)((0.5 + 72 * beat + 1) * Rate)];
        int[][] chords = [[48, 52, 55], [45, 48, 52], [53, 57, 60], [43, 47, 50]];
        for (var b = 0; b < 72; b++)
        {
            var time = 0.5 + b * beat;
            var chord = oneChord ? chords[0] : chords[((b - firstChange + 64) / 16) % 4];
            foreach (var pitch in chord)
            {
                Tunes.Tone(samples, Rate, time, 0.9 * beat, Tunes.Hz(pitch), 0.08, 4);
            }

            Tunes.Kick(samples, Rate, time, (b - firstChange) % 16 == 0 ? 0.9 : 0.25);
        }

        var features = AudioFeatures.Of(samples, 2);
        var starts = ChartMaker.SectionStarts(features, TempoTracker.Track(features.Flux));

        for (var change = firstChange; change < 72; change += 16)
        {
            var time = 0.5 + change * beat;
            Assert.Contains(starts, s => Math.Abs(s - time) < 0.06);
        }

        Assert.All(starts.Zip(starts.Skip(1)), pair => Assert.Equal(16 * beat, pair.Second - pair.First, 1));
    }

    [Fact]
    public void Off_the_beat_only_a_third_stays_the_clearest_of_them()
    {
        double[] grid = [0, 0.25, 0.5, 0.75, 1, 1.25, 1.5, 1.75, 2];

        // Two on the grid, four off it (strength 1 to 4): of the off ones, one may stay, the clearest.
        var notes = new List<MelodyNote>
        {
            new(0.0, 0.1, 60, 1), new(0.12, 0.1, 60, 2), new(0.5, 0.1, 60, 1), new(0.62, 0.1, 60, 4), new(1.12, 0.1, 60, 3), new(1.37, 0.1, 60, 1),
        };

        Assert.Equal([0.0, 0.5, 0.62], ChartMaker.OnTheBeat(notes, grid).Select(n => n.Time));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_beat_alone_is_posed_on_the_stronger_of_each_two_beats_at_its_attack_and_a_stray_sound_is_not(int loudBeat)
    {
        // A held note over kicks at 120 bpm, one of each two beats the louder, and one short tone
        // off the beat: too few notes for a line, so the beat is charted.
        var samples = new float[20 * Rate];
        Tunes.Tone(samples, Rate, 0.2, 19.5, Tunes.Hz(57), 0.15, 5, 0.3, 0.02);
        var loud = new List<double>();
        for (var b = 0; b < 38; b++)
        {
            var time = 0.5 + b * 0.5;
            Tunes.Kick(samples, Rate, time, b % 2 == loudBeat ? 0.7 : 0.25);
            if (b % 2 == loudBeat)
            {
                loud.Add(time);
            }
        }

        const double stray = 7.37;
        Tunes.Tone(samples, Rate, stray, 0.2, Tunes.Hz(76), 0.3, 6);

        var notes = Notes(ChartMaker.Make(samples, workers: 2));
        var all = notes.Select(n => n.time / 1000.0).ToList();

        // At the ends a pose may take a soft beat whose partner lies outside the music.
        var times = all.Where(t => t > 0.75 && t < 18.75).ToList();
        var said = string.Join(" ", all.Select(t => t.ToString("F3")));
        Assert.DoesNotContain(all, t => Math.Abs(t - stray) < 0.05);
        Assert.True(Math.Abs(times.Count - loud.Count(t => t > 0.75 && t < 18.75)) <= 1, said);
        Assert.True(OnsetDetector.Matches(times, loud, 0.003) == times.Count, "not all on the loud beats' attacks: " + said);

        // One pitch throughout: the directions still come round all four.
        Assert.All(Enumerable.Range(0, 4), d => Assert.InRange((double)notes.Count(n => n.direct == d) / notes.Count, 0.15, 0.35));
    }

    [Fact]
    public void Over_plain_drums_a_line_between_the_half_beats_keeps_its_notes()
    {
        // Kicks on every beat at 120 bpm; a lead at 0, 1 1/4, 2, 2 3/4 and 3 1/4 beats of each bar,
        // three of every five notes between the half-beats.
        var samples = new float[19 * Rate];
        var lead = new List<double>();
        double[] steps = [0, 1.25, 2, 2.75, 3.25];
        for (var bar = 0; bar < 8; bar++)
        {
            for (var b = 0; b < 4; b++)
            {
                Tunes.Kick(samples, Rate, 0.5 + bar * 2 + b * 0.5, 0.6);
            }

            for (var k = 0; k < steps.Length; k++)
            {
                var time = 0.5 + bar * 2 + steps[k] * 0.5;
                lead.Add(time);
                Tunes.Tone(samples, Rate, time, 0.3, Tunes.Hz(Scale[(bar * 5 + k) % Scale.Length] + 12), 0.3, 6);
            }
        }

        var made = ChartMaker.Make(samples, workers: 2);

        var times = Notes(made).Select(n => n.time / 1000.0).ToList();
        Assert.InRange(made.Bpm, 117.6, 122.4);
        var posed = OnsetDetector.Matches(lead, times, 0.05);
        Assert.True(posed >= 0.95 * lead.Count, $"{posed} of {lead.Count} lead notes posed");
    }
}
