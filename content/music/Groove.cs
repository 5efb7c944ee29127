namespace Posebox.Content.Music;

/// <summary>A song's drum pattern.</summary>
public enum Groove
{
    FourOnTheFloor,
    Backbeat,
    HalfTime,
    Breakbeat,
    Disco,

    /// <summary>A backbeat whose off-beat eighths come late, in triplet feel.</summary>
    Shuffle,

    /// <summary>Kick on one and three, the snare rolling like a marching band's.</summary>
    March,

    /// <summary>Kick and snare together on three only, the hats skanking.</summary>
    OneDrop,

    /// <summary>Four on the floor under a snare in three, three, two.</summary>
    Tropical,

    /// <summary>Fast breaks: the kick on one and the and of two, the snare on two and four.</summary>
    DrumAndBass,
}
