namespace Posebox.Content;

/// <summary>What the composer is told about one character's song.</summary>
public sealed record SongPlan(
    int Index,
    string Name,
    double Bpm,
    int Key,
    MusicScale Scale,
    LeadTone Lead,
    BassTone Bass,
    Accompaniment Chords,
    Groove Groove,
    int Sections,
    double? SpecialMs)
{
    /// <summary>The display title: "city-of-glass" becomes "City of Glass".</summary>
    public string Title
    {
        get
        {
            var words = Name.Split('-');
            for (var i = 0; i < words.Length; i++)
            {
                var small = i > 0 && words[i] is "of" or "and" or "the" or "at" or "in";
                words[i] = small ? words[i] : char.ToUpperInvariant(words[i][0]) + words[i][1..];
            }

            return string.Join(' ', words);
        }
    }
}
