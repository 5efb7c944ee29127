using System.Text.Json;
using Platform;

/// <summary>Turns a chart into its notes on one clock.</summary>
public class SongReader
{
    private static readonly Comparison<Note> ByTime = (a, b) => a.time.CompareTo(b.time);

    /// <summary>A song's chart: a text that is not JSON gives one error line and no notes, so the song still plays.</summary>
    public static List<Note> Parse(SongData songData)
    {
        try
        {
            using var chart = JTree.Parse(songData.data);
            return ParseSongData(chart.Root);
        }
        catch (JsonException e)
        {
            Log.Error("The chart of the song '" + (songData.song?.Name ?? "(no song)") + "' is not valid JSON (" + e.Message + "); it plays without notes");
            return new List<Note>();
        }
    }

    public static List<Note> ParseSongData(JNode data)
    {
        var notes = new List<Note>();
        foreach (var section in data["song"]["notes"])
        {
            var mustHit = section["mustHitSection"].AsBool;
            foreach (var entry in section["sectionNotes"])
            {
                notes.Add(new Note
                {
                    time = entry[0].AsFloat,
                    direct = entry[1].AsInt % 4,
                    length = entry[2].AsFloat,
                    charAni = !mustHit,
                });
            }
        }

        notes.Sort(ByTime);
        return notes;
    }
}
