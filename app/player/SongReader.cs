using Platform;

/// <summary>Turns a chart into its notes on one clock.</summary>
public class SongReader
{
    private static readonly Comparison<Note> ByTime = (a, b) => a.time.CompareTo(b.time);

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
