using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Reliability;

/// <summary>
/// Damaged charts: the song still plays. A chart that is still JSON gives whatever notes it holds,
/// sorted, with directions from its lanes and times and holds the clock can reach (any others are
/// left out with one line); one that is not JSON gives no notes and one line naming the song. Nothing in a chart makes the reader throw or allocate beyond a share of its length.
/// </summary>
public sealed class DamagedChartTests : IDisposable
{
    private const string SongName = "damaged-chart";

    private const long FixedAllocation = 256 * 1024;

    /// <summary>A note costs an object and a list slot; it takes at least three characters of text ("[0]").</summary>
    private const long AllocationPerByte = 64;

    private static readonly byte[] Sample = System.Text.Encoding.UTF8.GetBytes(
        "{\"song\": {\"song\": \"Damaged\", \"bpm\": 128, \"needsVoices\": true, \"notes\": [\n"
        + "  {\"mustHitSection\": false, \"lengthInSteps\": 16, \"sectionNotes\": [[1200, 5, 0], [1500, 3, 250.5], [1500.25, 0, 0]]},\n"
        + "  {\"mustHitSection\": true, \"sectionNotes\": [[900, 7, 120, \"extra\"], [2400, 2.9, 0], [3000]]},\n"
        + "  {\"sectionNotes\": [[-5, 4, -1], [1e3, 6, 10]], \"bpm\": 140, \"changeBPM\": true},\n"
        + "  {\"mustHitSection\": true}\n"
        + "]}}");

    private static readonly AudioClip Song = Fixtures.Song(SongName, 1f);

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Property(MaxTest = 5000)]
    public Property A_damaged_chart_gives_its_notes_or_none_with_one_line()
    {
        _world.ExpectError("The chart of the song '" + SongName + "'");
        return Prop.ForAll(Damage.Json(Sample, 512).ToArbitrary(), Read);
    }

    [Fact]
    public void The_sample_chart_reads_whole_without_a_line()
    {
        var notes = SongReader.Parse(new SongData { song = Song, data = System.Text.Encoding.UTF8.GetString(Sample) });

        Assert.Equal(8, notes.Count);
        Assert.Empty(Log.Captured);
    }

    private static void Read(DamagedInput input)
    {
        Log.ClearCapture();
        var chart = new SongData { song = Song, data = input.Text };

        List<Note> notes = null!;
        var allocated = Allocation.OnThisThread(() => notes = SongReader.Parse(chart));

        var lines = LogLines.Captured(LogLevel.Info);
        LogLines.AtMost(lines, 1);
        if (lines.Count == 1)
        {
            Assert.Equal(LogLevel.Error, Log.Captured[0].Level);
            Assert.Contains(SongName, lines[0]);
            Assert.True(notes.Count == 0 || !lines[0].Contains("not valid JSON", StringComparison.Ordinal), "a chart that is not JSON gave notes");
        }

        for (var i = 0; i < notes.Count; i++)
        {
            // A time the clock never reaches stops the chart there; a hold that never ends keeps the figure posed.
            Assert.True(float.IsFinite(notes[i].time) && float.IsFinite(notes[i].length), "note " + i + " at " + notes[i].time + " held " + notes[i].length);
            Assert.InRange(notes[i].direct, -3, 3);
            Assert.True(i == 0 || notes[i - 1].time.CompareTo(notes[i].time) <= 0, "the notes are not sorted by time at " + i);
        }

        Assert.InRange(allocated, 0, FixedAllocation + AllocationPerByte * chart.data.Length);
    }
}
