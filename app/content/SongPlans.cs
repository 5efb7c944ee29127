namespace Posebox.Content;

/// <summary>
/// The default pack's 27 songs: each its own title, tempo, key and scale, instruments and
/// groove. Song lengths are given in seconds and rounded to whole four-bar sections.
/// </summary>
public static class SongPlans
{
    public const int Count = 27;

    /// <summary>Character 11's song is built around a moment at 104.5 s: a beat of silence, then a crash.</summary>
    public const int SpecialCharacter = 11;

    public const double SpecialMs = 104500;

    private static readonly Row[] Rows =
    [
        new("neon-alley", 128, 57, MusicScale.Minor, LeadTone.Saw, BassTone.Pulse, Accompaniment.Pad, Groove.FourOnTheFloor, 96),
        new("midnight-drive", 104, 66, MusicScale.Dorian, LeadTone.Square, BassTone.Saw, Accompaniment.Arpeggio, Groove.Backbeat, 110),
        new("sugar-rush", 150, 60, MusicScale.Major, LeadTone.Chip, BassTone.Pulse, Accompaniment.Stabs, Groove.Disco, 72),
        new("paper-planes", 92, 67, MusicScale.MajorPentatonic, LeadTone.Flute, BassTone.Sub, Accompaniment.Pad, Groove.HalfTime, 84),
        new("velvet-thunder", 86, 62, MusicScale.HarmonicMinor, LeadTone.Saw, BassTone.Saw, Accompaniment.Organ, Groove.HalfTime, 118),
        new("city-of-glass", 118, 64, MusicScale.Lydian, LeadTone.Bell, BassTone.Sub, Accompaniment.Arpeggio, Groove.Backbeat, 100),
        new("lemon-skies", 136, 65, MusicScale.Mixolydian, LeadTone.Square, BassTone.Pulse, Accompaniment.Stabs, Groove.FourOnTheFloor, 80),
        new("static-heart", 124, 59, MusicScale.Phrygian, LeadTone.Saw, BassTone.Saw, Accompaniment.Pad, Groove.Breakbeat, 92),
        new("moonlit-arcade", 112, 63, MusicScale.MinorPentatonic, LeadTone.Chip, BassTone.Pulse, Accompaniment.Arpeggio, Groove.Breakbeat, 104),
        new("bubblegum-riot", 145, 68, MusicScale.Major, LeadTone.Chip, BassTone.Saw, Accompaniment.Stabs, Groove.Disco, 66),
        new("crystal-caves", 96, 61, MusicScale.Minor, LeadTone.Bell, BassTone.Sub, Accompaniment.Pad, Groove.HalfTime, 126),
        new("skyline-showdown", 120, 64, MusicScale.Minor, LeadTone.Saw, BassTone.Saw, Accompaniment.Stabs, Groove.Backbeat, 0),
        new("pixel-garden", 132, 60, MusicScale.Lydian, LeadTone.Chip, BassTone.Pulse, Accompaniment.Arpeggio, Groove.FourOnTheFloor, 78),
        new("cherry-boulevard", 108, 65, MusicScale.Blues, LeadTone.Square, BassTone.Sub, Accompaniment.Organ, Groove.Shuffle, 98),
        new("rainy-rooftops", 88, 58, MusicScale.Dorian, LeadTone.Flute, BassTone.Sub, Accompaniment.Pad, Groove.HalfTime, 112),
        new("solar-flare", 140, 62, MusicScale.Mixolydian, LeadTone.Saw, BassTone.Pulse, Accompaniment.Stabs, Groove.Disco, 88),
        new("honey-and-smoke", 94, 57, MusicScale.Blues, LeadTone.Bell, BassTone.Sub, Accompaniment.Organ, Groove.Shuffle, 106),
        new("ghost-light", 116, 59, MusicScale.Minor, LeadTone.Flute, BassTone.Saw, Accompaniment.Pad, Groove.Breakbeat, 130),
        new("turbo-lullaby", 148, 64, MusicScale.Major, LeadTone.Chip, BassTone.Pulse, Accompaniment.Arpeggio, Groove.FourOnTheFloor, 70),
        new("coral-groove", 110, 66, MusicScale.MajorPentatonic, LeadTone.Bell, BassTone.Saw, Accompaniment.Stabs, Groove.Disco, 90),
        new("copper-comet", 126, 68, MusicScale.Minor, LeadTone.Square, BassTone.Saw, Accompaniment.Arpeggio, Groove.Breakbeat, 86),
        new("frost-lanterns", 84, 63, MusicScale.Major, LeadTone.Bell, BassTone.Sub, Accompaniment.Pad, Groove.HalfTime, 120),
        new("desert-mirage", 102, 61, MusicScale.HarmonicMinor, LeadTone.Flute, BassTone.Pulse, Accompaniment.Organ, Groove.Shuffle, 108),
        new("rocket-parade", 138, 60, MusicScale.Mixolydian, LeadTone.Square, BassTone.Pulse, Accompaniment.Stabs, Groove.FourOnTheFloor, 76),
        new("violet-hour", 98, 58, MusicScale.Minor, LeadTone.Saw, BassTone.Sub, Accompaniment.Pad, Groove.Backbeat, 116),
        new("tidal-echo", 122, 63, MusicScale.Dorian, LeadTone.Bell, BassTone.Saw, Accompaniment.Arpeggio, Groove.Breakbeat, 100),
        new("final-encore", 134, 65, MusicScale.Major, LeadTone.Saw, BassTone.Pulse, Accompaniment.Stabs, Groove.Disco, 140),
    ];

    public static SongPlan For(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        var row = Rows[index];
        var sectionSeconds = SongSection.Bars * 4 * 60 / row.Bpm;

        // At 120 bpm after the half-second lead-in, bar 52 starts at 104.5 s: section 13 of 15.
        var sections = index == SpecialCharacter
            ? 15
            : Math.Max(8, (int)Math.Round((row.Seconds - SongComposer.LeadInMs / 1000 - SongComposer.TailMs / 1000) / sectionSeconds));
        return new SongPlan(index, row.Name, row.Bpm, row.Key, row.Scale, row.Lead, row.Bass, row.Chords, row.Groove, sections, index == SpecialCharacter ? SpecialMs : null);
    }

    private sealed record Row(string Name, double Bpm, int Key, MusicScale Scale, LeadTone Lead, BassTone Bass, Accompaniment Chords, Groove Groove, double Seconds);
}
