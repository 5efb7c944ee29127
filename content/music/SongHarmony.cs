namespace Posebox.Content.Music;

/// <summary>How much a song's harmony moves: its four-bar chord patterns, and how many come back exactly.</summary>
public static class SongHarmony
{
    /// <summary>
    /// The share of a composition's sections whose four chords (as the pitch classes they sound)
    /// are exactly those of a section before them: 0 when every section goes somewhere new.
    /// </summary>
    public static double RepeatedShare(Composition composition)
    {
        var chords = composition.BarChords;
        var seen = new HashSet<(int, int, int, int)>();
        var sections = chords.Count / SongSection.Bars;
        var repeated = 0;
        for (var s = 0; s < sections; s++)
        {
            var at = s * SongSection.Bars;
            if (!seen.Add((chords[at], chords[at + 1], chords[at + 2], chords[at + 3])))
            {
                repeated++;
            }
        }

        return sections > 0 ? (double)repeated / sections : 0;
    }

    /// <summary>Whether some section of the song is in another key or has another progression than its verses: a bridge, a breakdown, a key change.</summary>
    public static bool GoesElsewhere(Composition composition) =>
        composition.Sections.Any(s => s.Kind is SectionKind.Bridge or SectionKind.Breakdown)
        || composition.Plan.KeyChange != 0;
}
