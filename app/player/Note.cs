/// <summary>One note of a chart, made by <see cref="SongReader"/>.</summary>
public class Note
{
    /// <summary>Milliseconds on the chart clock when the pose starts.</summary>
    public float time;

    /// <summary>0 left, 1 down, 2 up, 3 right.</summary>
    public int direct;

    /// <summary>How long the note is held, in milliseconds; 0 for a tap.</summary>
    public float length;

    /// <summary>True: the character figure poses; false: the partner figure.</summary>
    public bool charAni;
}
