namespace Posebox.Content;

/// <summary>How a song's chords are played.</summary>
public enum Accompaniment
{
    /// <summary>Held chords of soft detuned saws.</summary>
    Pad,

    /// <summary>Short off-beat chord hits.</summary>
    Stabs,

    /// <summary>Chord tones one after another in eighths.</summary>
    Arpeggio,

    /// <summary>Held chords of drawbar-like sines.</summary>
    Organ,
}
