namespace Posebox.Content;

/// <summary>Who plays a note of a composition.</summary>
public enum Instrument
{
    /// <summary>The melody the poses follow.</summary>
    Lead,

    /// <summary>The melody's delayed repeats, quieter and to the sides.</summary>
    Echo,

    Bass,

    /// <summary>The chords, in the song's accompaniment pattern.</summary>
    Chord,

    /// <summary>Chords held under the others.</summary>
    Pad,

    Kick,
    Snare,
    Clap,
    Hat,
    OpenHat,
    Ride,
    Crash,

    /// <summary>A pitched hit: a tom, a conga, a blip.</summary>
    Perc,

    Shaker,
}
