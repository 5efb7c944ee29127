using System.Text.Json;
using Platform;

/// <summary>Turns a chart into its notes on one clock.</summary>
public class SongReader
{
    private static readonly Comparison<Note> ByTime = (a, b) => a.time.CompareTo(b.time);

    private static readonly Predicate<Note> Unreachable = static n => !float.IsFinite(n.time) || !float.IsFinite(n.length);

    /// <summary>
    /// A song's chart: a text that is not JSON gives one error line and no notes, so the song still
    /// plays. Notes whose time or hold is no finite number (a string "NaN", a number past what a
    /// float holds) are left out with one error line: the clock never reaches such a time, and such
    /// a hold never ends, so one of them would stop the chart or keep a figure posed for good.
    /// </summary>
    public static List<Note> Parse(SongData songData)
    {
        try
        {
            using var chart = JTree.Parse(songData.data);
            var notes = ParseSongData(chart.Root);
            var unreachable = notes.RemoveAll(Unreachable);
            if (unreachable > 0)
            {
                Log.Error("The chart of the song '" + (songData.song?.Name ?? "(no song)") + "' has " + unreachable
                    + " notes whose time or hold is not a finite number of milliseconds; they are left out");
            }

            return notes;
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
