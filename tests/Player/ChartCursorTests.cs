using Posebox.Player;
using Xunit;

namespace Posebox.Tests.Player;

public class ChartCursorTests
{
    /// <summary>Notes as (time ms, lane, the character's?): the chart the cursor walks.</summary>
    private static List<Note> Chart(params (float Time, int Lane, bool Character)[] notes) =>
        notes.Select(n => new Note { time = n.Time, direct = n.Lane, charAni = n.Character }).ToList();

    /// <summary>Runs frames from a start and writes what each posed: "c2@100" (the character, lane 2, at the note of 100 ms), "p0@…" for the partner, "special".</summary>
    private static List<string> Walk(List<Note> notes, float start, float[] frames, int character = 0)
    {
        var cursor = new ChartCursor { Count = notes.Count };
        cursor.Rewind(start);
        var posed = new List<string>();
        foreach (var frame in frames)
        {
            var step = cursor.Advance(notes, frame, character);
            if (step.Pose is { } note)
            {
                posed.Add((note.charAni ? "c" : "p") + note.direct + "@" + note.time + (step.Passed > 0 ? "+" + step.Passed : ""));
            }

            if (step.Special)
            {
                posed.Add("special");
            }
        }

        return posed;
    }

    public static TheoryData<string, (float, int, bool)[], float, float[], string[]> Walks => new()
    {
        // A note poses in the frame nearest its time: the next frame coming more than half a frame after it.
        { "due exactly", [(100, 1, true)], 0, [50, 50], ["c1@100"] },
        { "not yet the nearest frame", [(100, 1, true)], 0, [50, 20], [] },
        { "half a frame early rather than more than half late", [(100, 1, true)], 0, [50, 40], ["c1@100"] },
        { "half a frame short of it: this frame", [(100, 1, true)], 0, [50, 33.4f], ["c1@100"] },
        { "more than half a frame short: the next", [(100, 1, true)], 0, [50, 33.2f], [] },
        { "offset seeds the clock", [(1000, 2, false)], 950, [20, 40], ["p2@1000"] },
        { "which figure poses", [(10, 0, true), (20, 3, false)], 0, [15, 10], ["c0@10", "p3@20"] },
        { "both figures due together: one frame each", [(10, 0, true), (10, 3, false)], 0, [20, 1, 1], ["c0@10", "p3@10"] },
        { "one figure, denser than the frames: the latest wins", [(10, 0, true), (20, 1, true), (30, 2, true), (40, 3, true), (70, 0, true)], 0, [33, 33], ["c3@40+3", "c0@70"] },
        { "the run of one figure stops at the other's note", [(10, 0, true), (20, 1, true), (25, 2, false), (30, 3, true)], 0, [33, 1, 1], ["c1@20+1", "p2@25", "c3@30"] },
        { "past the last note the clock stops", [(10, 0, true)], 0, [20, 20, 20], ["c0@10"] },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Frames_pose_the_notes_they_reach(string name, (float, int, bool)[] notes, float start, float[] frames, string[] expected)
    {
        Assert.True(expected.SequenceEqual(Walk(Chart(notes), start, frames)), name + ": posed " + string.Join(", ", Walk(Chart(notes), start, frames)));
    }

    [Theory]
    [InlineData(20f)] // the heard position ahead by most of a frame, for good
    [InlineData(-20f)] // behind
    [InlineData(0.5f)]
    public void A_gap_of_less_than_a_frame_to_the_heard_position_closes_smoothly(float gap)
    {
        // The song heard runs at the frames' pace, a constant gap from the clock; the old rule
        // (take the heard position only when more than a frame away) left that gap for good.
        var notes = Chart((100000, 0, true));
        var cursor = new ChartCursor { Count = 1 };
        cursor.Rewind(0);
        var previous = cursor.Clock;
        var gaps = new List<float>();
        for (var frame = 1; frame <= 60; frame++)
        {
            cursor.Advance(notes, 33, 0, heard: frame * 33 + gap);
            var step = cursor.Clock - previous;
            previous = cursor.Clock;

            // Smooth: never back, never more than a tenth of a frame off the frame's time.
            Assert.InRange(step, 33 - 3.4f, 33 + 3.4f);
            gaps.Add(frame * 33 + gap - cursor.Clock);
        }

        // Within a twentieth of the gap after a second, a hundredth after two.
        Assert.InRange(Math.Abs(gaps[29]), 0, Math.Abs(gap) / 20);
        Assert.InRange(Math.Abs(gaps[59]), 0, Math.Abs(gap) / 100);
    }

    [Theory]
    [InlineData(34f)]
    [InlineData(-500f)]
    public void More_than_a_frame_from_the_heard_position_the_clock_takes_it(float gap)
    {
        var notes = Chart((100000, 0, true));
        var cursor = new ChartCursor { Count = 1 };
        cursor.Rewind(0);

        cursor.Advance(notes, 33, 0, heard: 33 + gap);

        Assert.Equal(33 + gap, cursor.Clock);
    }

    [Theory]
    [InlineData(11, 104499.9f, false)]
    [InlineData(11, 104500f, true)]
    [InlineData(10, 104500f, false)]
    public void The_special_pose_comes_once_for_its_character_at_its_time(int character, float clock, bool fires)
    {
        var notes = Chart((200000, 0, true));
        var cursor = new ChartCursor { Count = 1 };
        cursor.Rewind(clock - 10);

        var first = cursor.Advance(notes, 10, character);
        var again = cursor.Advance(notes, 0, character);

        Assert.Equal(fires, first.Special);
        Assert.False(again.Special);
        Assert.Equal(fires, cursor.Evented);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_position_past_a_switched_chart_poses_nothing_and_never_reads_past_its_end(int switchedNotes)
    {
        var started = Chart((10, 0, true), (20, 1, true), (30, 2, true));
        var cursor = new ChartCursor { Count = started.Count };
        cursor.Rewind(0);
        cursor.Advance(started, 16, 0);
        Assert.Equal(2, cursor.Index);

        // The character changed to one with a shorter chart, ending at or before the position; its
        // song is not loaded yet.
        var switched = Chart((0, 3, false), (5, 2, false)).Take(switchedNotes).ToList();
        for (var i = 0; i < 5; i++)
        {
            Assert.Null(cursor.Advance(switched, 33, 0).Pose);
        }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(10f, 0)]
    [InlineData(10.5f, 1)]
    [InlineData(30f, 2)]
    [InlineData(31f, 3)]
    public void Moving_to_a_clock_makes_the_first_note_at_or_after_it_next(float clock, int index)
    {
        var notes = Chart((10, 0, true), (20, 1, true), (30, 2, true));
        var cursor = new ChartCursor { Count = 3 };

        cursor.MoveTo(notes, clock);

        Assert.Equal((index, clock), (cursor.Index, cursor.Clock));
    }
}
