using Platform;

/// <summary>A character's song, its chart text, the chart clock's offset and the parsed notes.</summary>
[Serializable]
public class SongData
{
    public AudioClip? song;

    /// <summary>The chart, as JSON text.</summary>
    public string data = "";

    /// <summary>Milliseconds added to the playback position to give the chart clock.</summary>
    public float offset;

    /// <summary>The parsed chart, sorted by time; empty until the player parses <see cref="data"/>.</summary>
    public List<Note> listNotes = new();

    /// <summary>Whether <see cref="listNotes"/> holds the parsed chart: loading parses it in the background, so the player need not.</summary>
    public bool Parsed { get; set; }
}
