namespace Posebox.Content;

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
}
