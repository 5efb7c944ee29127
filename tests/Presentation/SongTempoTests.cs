using Posebox.Figures;
using Xunit;

namespace Posebox.Tests.Presentation;

/// <summary>The beat the stage moves to: the chart's tempo where it gives one, found from the notes where it does not.</summary>
public sealed class SongTempoTests
{
    public static TheoryData<string, double, double, double> Charts => new()
    {
        // Chart text, tempo of the notes (bpm), first beat (ms), expected bpm.
        { "{\"song\":{\"bpm\":140,\"notes\":[]}}", 128, 500, 140 },
        { "{\"song\":{\"notes\":[]}}", 128, 500, 128 },
        { "{}", 96, 260, 96 },
        { "not a chart", 150, 40, 150 },
        { "{\"song\":{\"bpm\":0}}", 75, 1000, 75 },
    };

    [Theory]
    [MemberData(nameof(Charts))]
    public void TheTempoComesFromTheChartOrFromItsNotes(string chart, double notesBpm, double firstMs, double expectedBpm)
    {
        var notes = Notes(notesBpm, firstMs, 200);

        var tempo = SongTempo.Of(chart, notes);

        Assert.Equal(expectedBpm, tempo.Bpm, 0.5);
        if (expectedBpm == notesBpm)
        {
            // Beat k falls where the notes do.
            var beatMs = 60000 / notesBpm;
            var error = Math.Abs(((tempo.PhaseMs - firstMs) % beatMs + 1.5 * beatMs) % beatMs - 0.5 * beatMs);
            Assert.True(error < 5, "phase " + tempo.PhaseMs + " against notes from " + firstMs);
            Assert.Equal(10, tempo.BeatsAt(firstMs + 10 * beatMs) - tempo.BeatsAt(firstMs), 3);
        }
    }

    [Fact]
    public void NotesOnEveryBeatWithSomeOffTheBeatStillGiveTheirTempo()
    {
        // Quarter notes with an eighth between every other pair, as melodies go.
        var beatMs = 60000 / 112.0;
        var notes = new List<Note>();
        for (var i = 0; i < 120; i++)
        {
            notes.Add(new Note { time = (float)(300 + i * beatMs) });
            if (i % 2 == 0)
            {
                notes.Add(new Note { time = (float)(300 + (i + 0.5) * beatMs) });
            }
        }

        Assert.Equal(112, 60000 / SongTempo.FindBeat(notes), 0.5);
    }

    [Fact]
    public void WithoutNotesOrATempoTheBeatIsTheDefault()
    {
        var tempo = SongTempo.Of("{}", []);

        Assert.Equal(SongTempo.DefaultBpm, tempo.Bpm, 6);
        Assert.Equal(0, tempo.PhaseMs);
    }

    private static List<Note> Notes(double bpm, double firstMs, int count)
    {
        var beatMs = 60000 / bpm;
        return Enumerable.Range(0, count).Select(i => new Note { time = (float)(firstMs + i * beatMs), direct = i % 4 }).ToList();
    }
}
