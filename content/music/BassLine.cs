namespace Posebox.Content.Music;

/// <summary>The rhythm of a song's bass.</summary>
public enum BassLine
{
    /// <summary>The root held, pushed on the and of two.</summary>
    Long,

    /// <summary>Straight eighths on the root.</summary>
    Eighths,

    /// <summary>Eighths jumping between the root and its octave.</summary>
    Octaves,

    /// <summary>A syncopated figure of dotted eighths.</summary>
    Syncopated,

    /// <summary>Quarter notes walking through the chord towards the next.</summary>
    Walking,

    /// <summary>Three, three, two: the figure of much dance music from the Caribbean.</summary>
    Tresillo,
}
