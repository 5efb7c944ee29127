namespace Posebox.Content.Music;

/// <summary>Who plays a note of a composition.</summary>
public enum Instrument
{
    /// <summary>The melody the poses follow, with its echoes if the song has them.</summary>
    Lead,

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
