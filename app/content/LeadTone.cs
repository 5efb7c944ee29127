namespace Posebox.Content;

/// <summary>The timbre of a song's melody.</summary>
public enum LeadTone
{
    /// <summary>Two-operator FM: a bright attack that mellows.</summary>
    Bell,

    /// <summary>A filtered square wave.</summary>
    Square,

    /// <summary>Two detuned saws through a low-pass filter that opens on each note.</summary>
    Saw,

    /// <summary>A near-sine with breath and vibrato.</summary>
    Flute,

    /// <summary>A bare quarter-width pulse, like an old game console.</summary>
    Chip,
}
