namespace Posebox.Content.Music;

/// <summary>
/// Four bars of a song; it becomes one chart section. Sections take turns between the two
/// figures, the character's first, so the character someone picked is the first to move.
/// </summary>
public readonly record struct SongSection(int Index, SectionKind Kind, int FirstBar, double StartMs, double EndMs)
{
    public const int Bars = 4;

    /// <summary>True when the section's notes are the partner figure's.</summary>
    public bool MustHit => Index % 2 == 1;
}
