namespace Posebox.Content.Music;

/// <summary>How a song's chords are played.</summary>
public enum Accompaniment
{
    /// <summary>Chords held bar by bar.</summary>
    Held,

    /// <summary>Short syncopated chord hits.</summary>
    Stabs,

    /// <summary>Chord tones one after another.</summary>
    Arpeggio,

    /// <summary>Chords strummed, a few milliseconds between strings, down and up.</summary>
    Strum,

    /// <summary>Chords on a syncopated comping rhythm, each held a while.</summary>
    Comp,

    /// <summary>Short chords on every off-beat.</summary>
    Skank,
}
