namespace Posebox.Content;

/// <summary>The timbre and rhythm of a song's bass line.</summary>
public enum BassTone
{
    /// <summary>A round sine bass on long notes.</summary>
    Sub,

    /// <summary>A filtered pulse on straight eighths.</summary>
    Pulse,

    /// <summary>A resonant saw on a syncopated figure.</summary>
    Saw,
}
