/*
 * Holds the composed songs to musical and gameplay rules, mostly once per song plan.
 * DefaultPack.Compose turns a plan index into a composition of sections, chords, events and a
 * melody; ChartWriter turns that into chart JSON, which the tests parse back and compare with the
 * melody. One plan has a fixed special moment that is checked on its own, and a last test renders
 * single notes to tie chart times to audio frames.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Platform;
using Posebox.Content;
using Posebox.Content.Music;
using Xunit;

namespace Posebox.Tests.Content;

[Collection(nameof(SongComposerTests))]
public sealed class SongComposerTests
{
    /// <summary>
    /// Gives one row per plan, so a new plan is covered by the theories without further work,
    /// though the fixed count of 27 in the test below must then change too.
    /// </summary>
    public static TheoryData<int> Characters()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < SongPlans.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Fact]
    public void SongsHaveDistinctReadableNamesTemposAndKeys()
    {
        var plans = Enumerable.Range(0, SongPlans.Count).Select(SongPlans.For).ToList();

        Assert.Equal(27, plans.Count);
        Assert.All(plans, p => Assert.Matches(new Regex("^[a-z]+(-[a-z]+)*$"), p.Name));
        Assert.Equal(27, plans.Select(p => p.Name).Distinct().Count());
        Assert.Equal(27, plans.Select(p => p.Bpm).Distinct().Count());
        // Key % 12 drops the octave, so two plans with the same scale an octave apart count as the
        // same key.
        Assert.Equal(27, plans.Select(p => (p.Key % 12, p.Scale.Name)).Distinct().Count());
        Assert.Equal("City of Glass", SongPlans.For(5).Title);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void SongLengthIsBetweenOneAndTwoAndAHalfMinutes(int index)
    {
        var composition = DefaultPack.Compose(index);

        var seconds = composition.LengthMs / 1000;
        Assert.InRange(seconds, 60, 150);
        if (index == SongPlans.SpecialCharacter)
        {
            Assert.True(seconds > 110, $"{seconds} s");
        }

        // No event may ring past the stated length, or the end of the song would cut it off.
        Assert.True(composition.Events.Max(e => e.EndMs) <= composition.LengthMs);
    }

    [Fact]
    public void CharacterElevenBreaksForABeatThenHitsAtTheSpecialMoment()
    {
        var composition = DefaultPack.Compose(SongPlans.SpecialCharacter);
        var special = SongPlans.SpecialMs;
        var beat = composition.BeatMs;

        var climax = Assert.Single(composition.Sections, s => s.Kind == SectionKind.Climax);
        Assert.Equal(special, climax.StartMs);
        // An event breaks this if it overlaps the beat before the moment; ending exactly where
        // that beat begins, or starting exactly at the moment, is allowed.
        Assert.DoesNotContain(composition.Events, e => e.TimeMs < special && e.EndMs > special - beat);
        Assert.Contains(composition.Events, e => e.Instrument == Instrument.Crash && e.TimeMs == special);
        var first = composition.Melody.First(n => n.TimeMs >= special);
        Assert.Equal(special, first.TimeMs);
        // Long enough for ChartWriter to make it a hold instead of a tap.
        Assert.True(first.LengthMs >= ChartWriter.HoldBeats * beat);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void ChartNotesAreTheMelodyNotesInTurnsOfSections(int index)
    {
        var composition = DefaultPack.Compose(index);
        var chart = JNode.Parse(ChartWriter.Write(composition));

        var song = chart["song"];
        Assert.Equal(JsonValueKind.Object, song.Kind);
        Assert.Equal(composition.Plan.Bpm, song["bpm"].AsDouble);
        Assert.True(song["speed"].AsFloat > 0);
        var times = new List<double>();
        var lanes = new List<int>();
        var holds = new List<double>();
        var sectionIndex = 0;
        foreach (var section in song["notes"])
        {
            var span = composition.Sections[sectionIndex];
            // The character's sections first, then the partner's, in turn.
            Assert.Equal(sectionIndex % 2 == 1, section["mustHitSection"].AsBool);
            // Lets the first note of a section pass the strict comparison below, which also rules
            // out two notes at one time.
            var previous = double.NegativeInfinity;
            foreach (var note in section["sectionNotes"])
            {
                // A chart note is a triple: time in milliseconds, lane, hold length.
                var time = note[0].AsDouble;
                Assert.True(time > previous, $"section {sectionIndex}: {time} after {previous}");
                // InRange includes both ends, so the small subtraction keeps a note on the
                // boundary out of this section; it belongs to the next.
                Assert.InRange(time, span.StartMs, span.EndMs - 0.001);
                previous = time;
                times.Add(time);
                lanes.Add(note[1].AsInt);
                holds.Add(note[2].AsDouble);
            }

            sectionIndex++;
        }

        Assert.Equal(composition.Sections.Count, sectionIndex);
        var melody = composition.Melody;
        // Equal in number and order, which lets the loop below use one index for melody, lanes and
        // holds.
        Assert.Equal(melody.Select(n => n.TimeMs), times);
        // On the sample grid: a millisecond time of a 44.1 kHz frame is no exact binary fraction, so to within a millionth of a frame.
        Assert.All(times, t => Assert.Equal(Math.Round(t * DefaultPack.SampleRate / 1000), t * DefaultPack.SampleRate / 1000, 6));
        for (var i = 0; i < melody.Count; i++)
        {
            var isLong = melody[i].LengthMs >= ChartWriter.HoldBeats * composition.BeatMs;
            // Short notes are written as 0, longer ones with their length rounded to a tenth of a
            // millisecond.
            Assert.Equal(isLong ? Math.Round(melody[i].LengthMs, 1) : 0, holds[i]);
            // The first note has no predecessor and is measured from the plan's key: one above the
            // key counts as a rise.
            var interval = melody[i].Pitch - (i == 0 ? composition.Plan.Key : melody[i - 1].Pitch);
            // A rise is never down nor a fall up; a repeated note swaps sides.
            var expected = interval switch
            {
                > 0 => new[] { Direction.Up, Direction.Right },
                < 0 => [Direction.Down, Direction.Left],
                _ when i > 0 && lanes[i - 1] == Direction.Left => [Direction.Right],
                _ when i > 0 && lanes[i - 1] == Direction.Right => [Direction.Left],
                _ => [Direction.Left, Direction.Right],
            };
            Assert.Contains(lanes[i], expected);
        }

        // Every direction between 15 and 35 % of the song's notes.
        for (var lane = 0; lane < Direction.Names.Count; lane++)
        {
            // Of 200 notes, a lane may hold from 30 to 70.
            var share = lanes.Count(l => l == lane) / (double)lanes.Count;
            Assert.True(share is >= 0.15 and <= 0.35, $"{composition.Plan.Name}: {Direction.Names[lane]} {share:P0} of {lanes.Count} notes");
        }
        // A song needs both holds and taps, so a hold threshold that catches everything or nothing
        // fails here.
        Assert.Contains(holds, h => h > 0);
        Assert.Contains(holds, h => h == 0);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void TheHarmonyMovesOnAndGoesSomewhereElseOnce(int index)
    {
        var composition = DefaultPack.Compose(index);

        Assert.Equal(composition.Sections.Count * SongSection.Bars, composition.BarChords.Count);
        var repeated = SongHarmony.RepeatedShare(composition);
        // Some repetition is expected in a song, but at most 40 % of the four-bar patterns may be
        // repeats.
        Assert.True(repeated <= 0.4, $"{composition.Plan.Name}: {repeated:P0} of its four-bar chord patterns repeat one before them");
        Assert.True(SongHarmony.GoesElsewhere(composition), $"{composition.Plan.Name}: no section in another key or progression");

        // It ends on a cadence: dominant, then the tonic with the last melody note.
        var last = composition.Sections[^1];
        Assert.Equal(SectionKind.Outro, last.Kind);
        // The closing chord is expected in the outro's second bar.
        var tonic = composition.BarChords[last.FirstBar + 1];
        // The song ends in the key it has moved to, so the change is added to the plan's key.
        var key = composition.Plan.Key + composition.Plan.KeyChange;
        // A chord is a bit mask of pitch classes, bit 0 to 11. For key 62, 62 % 12 = 2, so bit 2
        // must be set.
        Assert.True((tonic & (1 << (key % 12))) != 0, $"{composition.Plan.Name}: the final chord does not hold the tonic");
        Assert.Equal(composition.Melody[^1].TimeMs, composition.EndingMs);
        // After the last note starts, only the die-away time follows; the tolerance is a tenth of
        // a millisecond.
        Assert.Equal(composition.EndingMs + SongComposer.DieAwayMs, composition.LengthMs, 0.1);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void PosesComeAtMostAFewASecond(int index)
    {
        var chart = JNode.Parse(ChartWriter.Write(DefaultPack.Compose(index)));
        var times = new List<double>();
        foreach (var section in chart["song"]["notes"])
        {
            foreach (var note in section["sectionNotes"])
            {
                times.Add(note[0].AsDouble);
            }
        }

        // The window and gap checks below need ascending times across section borders.
        times.Sort();
        for (var i = 0; i < times.Count; i++)
        {
            // Counts the note itself and those less than 1000 ms later; one exactly a second on is
            // left out. The gap rule alone would let 7 into a second (0, 150, ... 900), so the
            // limit of 5 is needed as well.
            var inASecond = times.Skip(i).TakeWhile(t => t < times[i] + 1000).Count();
            Assert.True(inASecond <= 5, $"{inASecond} poses in the second from {times[i]:F0} ms");
            if (i > 0)
            {
                Assert.True(times[i] - times[i - 1] >= 150, $"poses {times[i] - times[i - 1]:F0} ms apart at {times[i]:F0} ms");
            }
        }
    }

    [Fact]
    public void ComposingTwiceGivesTheSameNotes()
    {
        var first = DefaultPack.Compose(7);
        var second = DefaultPack.Compose(7);

        // Compares event by event, so any unseeded randomness in composing shows up here.
        Assert.Equal(first.Events, second.Events);
        Assert.Equal(first.LengthMs, second.LengthMs);
        // Without this, a composer that ignored its index would pass.
        Assert.NotEqual(first.Events, DefaultPack.Compose(8).Events);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(5, 10)]
    [InlineData(13, 37)]
    [InlineData(20, 71)]
    public void AMelodyNoteSoundsFromTheFrameOfItsChartTime(int index, int note)
    {
        // One note alone: the rendered song is silent before the note's frame, and sounds at it.
        var full = DefaultPack.Compose(index);
        var melodyNote = full.Melody[note];
        // The same note is passed as the events and as the melody, while the original length and
        // sections stay, so its place in time is unchanged.
        var alone = new Composition(full.Plan, full.SampleRate, full.LengthMs, [melodyNote], [melodyNote], full.Sections);

        var samples = SongRenderer.RenderUnmastered(alone);

        var frame = (int)Math.Round(melodyNote.TimeMs * full.SampleRate / 1000);
        // Proves the rounding above only removed floating-point error, and did not move a note
        // lying between two frames.
        Assert.Equal(melodyNote.TimeMs * full.SampleRate / 1000, frame, 6);
        // Samples are interleaved in pairs, so frame n starts at index 2 * n: a note at 500 ms and
        // 44.1 kHz is frame 22050, index 44100.
        Assert.All(samples[..(2 * frame)], s => Assert.Equal(0f, s));
        // The note may start from a zero crossing, so the first 32 frames are searched for sound,
        // not just the first one.
        Assert.Contains(samples[(2 * frame)..(2 * frame + 64)], s => s != 0f);
    }
}
