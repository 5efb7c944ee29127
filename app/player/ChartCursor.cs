namespace Posebox.Player;

/// <summary>
/// The walk through one chart on the chart clock, with no scene objects: the next note, the clock
/// in milliseconds, whether the special pose has fired, and how many notes the chart had when its
/// song started. The music player advances it once a frame and poses the figure it names.
/// </summary>
public sealed class ChartCursor
{
    /// <summary>The character whose clock reaches the timed special pose.</summary>
    public const int SpecialCharacter = 11;

    /// <summary>Chart time of the special pose, in milliseconds.</summary>
    public const float SpecialTime = 104500f;

    /// <summary>The share of a gap of less than a frame to the heard position that the clock closes each frame.</summary>
    public const float Pull = 0.1f;

    private float _lastHeard = float.NegativeInfinity;

    /// <summary>The next note to pose.</summary>
    public int Index { get; set; }

    /// <summary>The chart clock, in milliseconds.</summary>
    public float Clock { get; set; }

    /// <summary>The special pose has fired since the song last started from its beginning.</summary>
    public bool Evented { get; set; }

    /// <summary>The chart's number of notes when its song last started; the clock stops there.</summary>
    public int Count { get; set; }

    /// <summary>Back to the beginning of a chart, at <paramref name="clock"/>.</summary>
    public void Rewind(float clock)
    {
        _lastHeard = float.NegativeInfinity;
        Index = 0;
        Evented = false;
        Clock = clock;
    }

    /// <summary>
    /// To <paramref name="clock"/> in <paramref name="notes"/>: the next note is the first at or
    /// after it. The special pose goes with the place: a move to before its time makes it due
    /// again, a move past it counts it as struck, so a seek or a restored session back before
    /// <see cref="SpecialTime"/> strikes it once more and one after it never does.
    /// </summary>
    public void MoveTo(List<Note> notes, float clock)
    {
        _lastHeard = float.NegativeInfinity;
        Clock = clock;
        Index = FirstFrom(notes, clock);
        Evented = clock > SpecialTime;
    }

    /// <summary>
    /// One frame of <paramref name="milliseconds"/> while the song plays (and, when known, the
    /// chart time the listener hears now, <paramref name="heard"/>), on the chart of the
    /// character current now (<paramref name="notes"/>, which may have changed since the song
    /// started). The first due note poses its figure; when the chart is denser than the frames, the
    /// later notes of that figure already due take its place and count as passed, so the poses keep
    /// up with the music. A note of the other figure waits for the next frame. A note poses in the
    /// frame nearest it: <paramref name="frame"/> is how long frames last, the time this one
    /// covered unless the song only started in it.
    /// </summary>
    public ChartStep Advance(List<Note> notes, float milliseconds, int character, float? heard = null, float? frame = null)
    {
        if (Index == Count)
        {
            return default;
        }

        // The frame time keeps the clock smooth; the heard position keeps it true. A stall, a
        // skipped block or the device's queue moves them apart: more than a frame apart, the clock
        // takes the heard position; within a frame, it closes a share of the gap each frame, so a
        // gap that stays (the frames' clock and the device's running at slightly different rates,
        // a seed or a jump that left it a little off) never becomes a lasting error of up to a
        // frame, while the heard position's own jitter (it moves in the device's blocks) is
        // smoothed over several frames. A heard position that did not move (a file still opening,
        // a sound server gone) holds the clock where it is: nothing new was heard.
        Clock += milliseconds;
        if (heard is { } position)
        {
            var gap = position - Clock;
            Clock = position <= _lastHeard || Math.Abs(gap) > Math.Max(milliseconds, 1f) ? position : Clock + gap * Pull;
            _lastHeard = position;
        }
        Note? pose = null;
        var passed = 0;

        // A note poses in the frame shown nearest its time: this one, when the next would come
        // more than half a frame after it.
        var due = Clock + (frame ?? milliseconds) / 2;

        // Another screen may have switched the character a moment before its song is reloaded.
        if (Index < notes.Count && due >= notes[Index].time)
        {
            pose = notes[Index];
            Index++;
            var end = Math.Min(notes.Count, Count);
            while (Index < end && notes[Index].charAni == pose.charAni && due >= notes[Index].time)
            {
                pose = notes[Index];
                Index++;
                passed++;
            }
        }

        var special = character == SpecialCharacter && Clock >= SpecialTime && !Evented;
        if (special)
        {
            Evented = true;
        }

        return new ChartStep(pose, passed, special);
    }

    /// <summary>The index of the first note at or after <paramref name="clock"/>, by halving: charts are sorted by time.</summary>
    public static int FirstFrom(List<Note> notes, float clock)
    {
        var low = 0;
        var high = notes.Count;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (notes[middle].time < clock)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        return low;
    }
}
