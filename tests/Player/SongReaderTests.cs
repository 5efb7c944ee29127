/*
 * Checks how chart JSON becomes a list of notes: missing parts, the figures of a single note,
 * merging of sections, and notes with unusable numbers. Most tests go through Parse, which hands
 * parsed JSON straight to ParseSongData. The last one calls SongReader.Parse with a whole
 * SongData, because the logged line names the clip.
 */
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Player;

public class SongReaderTests
{
    private static List<Note> Parse(string json) => SongReader.ParseSongData(JNode.Parse(json));

    /// <summary>
    /// Parts may be missing at any level, and notes may even be an object instead of an array; the
    /// result is an empty list, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"song\":{}}")]
    [InlineData("{\"song\":{\"notes\":[]}}")]
    [InlineData("{\"song\":{\"notes\":[{\"mustHitSection\":true}]}}")]
    [InlineData("{\"song\":{\"notes\":{\"a\":1}}}")]
    public void Charts_without_notes_give_an_empty_list(string json)
    {
        Assert.Empty(Parse(json));
    }

    /// <summary>
    /// Missing direction and length become 0. The direction loses its fraction and is then taken
    /// modulo 4, so 2.9 gives 2, 5 gives 1 and 7 gives 3. Elements after the third are ignored.
    /// </summary>
    [Theory]
    [InlineData("[1000]", 1000f, 0, 0f)]
    [InlineData("[1200, 5, 0]", 1200f, 1, 0f)]
    [InlineData("[1500, 3, 250.5]", 1500f, 3, 250.5f)]
    [InlineData("[10, 4, 0]", 10f, 0, 0f)]
    [InlineData("[10, 7, 0]", 10f, 3, 0f)]
    [InlineData("[10, 2.9, 0]", 10f, 2, 0f)]
    [InlineData("[10, 6, 0, 99, \"x\"]", 10f, 2, 0f)]
    [InlineData("[0.1, 1, 0.1]", 0.1f, 1, 0.1f)]
    public void A_note_array_gives_time_direction_and_length(string note, float time, int direct, float length)
    {
        var notes = Parse("{\"song\":{\"notes\":[{\"sectionNotes\":[" + note + "]}]}}");

        var only = Assert.Single(notes);
        Assert.Equal(time, only.time);
        Assert.Equal(direct, only.direct);
        Assert.Equal(length, only.length);
        // The section has no mustHitSection, which counts as false, and charAni is the opposite of
        // that flag.
        Assert.True(only.charAni);
    }

    [Fact]
    public void Sections_merge_into_one_time_sorted_list_with_their_figures()
    {
        var notes = Parse(
            "{\"song\":{\"bpm\":150,\"notes\":[" +
            "{\"mustHitSection\":true,\"sectionNotes\":[[3000,0,0],[1000,1,0]]}," +
            "{\"mustHitSection\":false,\"sectionNotes\":[[500,2,0],[2000,3,100]]}," +
            "{\"sectionNotes\":[[2500,5,0]]}]}}");

        Assert.Equal(new[] { 500f, 1000f, 2000f, 2500f, 3000f }, notes.Select(n => n.time));
        // The flag follows its note through the sort: 1000 and 3000 come from the section with
        // mustHitSection true and get false, the others get true.
        Assert.Equal(new[] { true, false, true, true, false }, notes.Select(n => n.charAni));
        Assert.Equal(new[] { 2, 1, 3, 1, 0 }, notes.Select(n => n.direct));
    }

    [Fact]
    public void Notes_whose_time_or_hold_is_no_finite_number_are_left_out_with_one_line()
    {
        using var world = new TestWorld();
        world.ExpectError("is not a finite number of milliseconds");
        var song = new SongData
        {
            song = new AudioClip("odd-song", new float[10], 1, 1000),
            data = "{\"song\":{\"notes\":[{\"sectionNotes\":[[\"NaN\",0,0],[500,1,0],[600,2,\"Infinity\"],[700,3,1e300],[1e300,0,0],[800,0,-1e39],[900,1,10]]}]}}",
        };

        var notes = SongReader.Parse(song);

        Assert.Equal(new[] { 500f, 900f }, notes.Select(n => n.time));
        // One line sums up the whole chart, however many notes are dropped.
        var line = Assert.Single(Log.Captured);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("The chart of the song 'odd-song' has 5 notes whose time or hold is not a finite number of milliseconds; they are left out", line.Text);
    }
}
