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
    public void Thinning_keeps_the_clearest_notes(double[] times, double[] strengths, double[] kept)
    {
        var notes = times.Select((t, i) => new MelodyNote(t, 0.1, 60, strengths[i])).ToList();

        Assert.Equal(kept, ChartMaker.Thinned(notes).Select(n => n.Time));
    }
}
