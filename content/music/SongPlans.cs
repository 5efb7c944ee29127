namespace Posebox.Content.Music;

/// <summary>
/// The default pack's 27 songs: each its own title, tempo, key and scale, band, groove, shape
/// and room, chosen for what the title calls up. Song lengths are given in seconds and rounded
/// to whole four-bar sections.
/// </summary>
public static class SongPlans
{
    public const int Count = 27;

    /// <summary>Character 11's song is built around a moment at 104.5 s: a beat of silence, then a crash.</summary>
    public const int SpecialCharacter = 11;

    public const double SpecialMs = 104500;

    /// <summary>Sections in character 11's song: its climax, the second last, starts at the special moment.</summary>
    private const int SpecialSections = 15;

    private static readonly Row[] Rows =
    [
        // Night, neon and rain on asphalt: driving synthwave.
        new(96, new()
        {
            Index = 0, Name = "neon-alley", Bpm = 128, Key = 57, Scale = MusicScale.Minor, Sections = 0, WidthDb = 8f,
            Lead = Patches.SawLead, Bass = Patches.PulseBass, Keys = Patches.WarmPad, Chords = Accompaniment.Held, BassLine = BassLine.Eighths,
            Kit = DrumKits.Electro, Groove = Groove.FourOnTheFloor, DrumsFrom = 2, Breakdown = true, Echo = 0.3f, Reverb = 0.35f, ReverbSeconds = 1.4,
            Colour = new() { Highs = 4, BellHz = 4000, BellDb = -4 },
        }),

        // Cruising after dark: a square lead over arpeggios and strings, slow to get going.
        new(102, new()
        {
            Index = 1, Name = "midnight-drive", Bpm = 104, Key = 66, Scale = MusicScale.Dorian, Sections = 0, WidthDb = 4f,
            Lead = Patches.SquareLead with { Octave = 1 }, Bass = Patches.SynthBass, Keys = Patches.ArpPluck, Pad = Patches.Strings, Chords = Accompaniment.Arpeggio,
            BassLine = BassLine.Octaves, Kit = DrumKits.Electro, Groove = Groove.Backbeat, IntroSections = 2, DrumsFrom = 4, Echo = 0.35f,
            Reverb = 0.35f, ReverbSeconds = 1.6,
            Colour = new() { Lows = 2, BellHz = 2500, BellDb = 3 },
        }),

        // Hyperactive candy pop: bubbly plucks, saw stabs, a disco beat, up a step at the end.
        new(72, new()
        {
            Index = 2, Name = "sugar-rush", Bpm = 150, Key = 60, Scale = MusicScale.Major, Sections = 0, WidthDb = 6.5f,
            Lead = Patches.PopPluck, Bass = Patches.FmBass, Keys = Patches.SawStab, Chords = Accompaniment.Stabs, BassLine = BassLine.Octaves,
            Kit = DrumKits.Disco, Groove = Groove.Disco, KeyChange = 2, Reverb = 0.2f, ReverbSeconds = 0.9,
        }),

        // Light and airy: a harp over a strummed guitar and brushes, gliding down to almost nothing before the last chorus.
        new(84, new()
        {
            Index = 3, Name = "paper-planes", Bpm = 92, Key = 67, Scale = MusicScale.MajorPentatonic, Sections = 0, WidthDb = 9.5f,
            Lead = Patches.Harp, Bass = Patches.SubBass, Keys = Patches.Guitar, Chords = Accompaniment.Strum, BassLine = BassLine.Long,
            Kit = DrumKits.Brush, Groove = Groove.Backbeat, DrumsFrom = 4, Breakdown = true, Swing = 0.25, SwingSixteenths = true, Echo = 0.25f,
            Reverb = 0.3f, ReverbSeconds = 1.2,
        }),

        // Slow, dark and heavy: brass and organ over a growling bass in a big hall.
        new(104, new()
        {
            Index = 4, Name = "velvet-thunder", Bpm = 86, Key = 62, Scale = MusicScale.HarmonicMinor, Sections = 0, WidthDb = 2.5f,
            Lead = Patches.Brass, Bass = Patches.ReeseBass, Keys = Patches.Organ, Pad = Patches.Choir, Chords = Accompaniment.Held,
            BassLine = BassLine.Long, Kit = DrumKits.Acoustic, Groove = Groove.HalfTime, DrumsFrom = 2, Breakdown = true,
            Reverb = 0.45f, ReverbSeconds = 2, ReverbDamping = 0.4f,
            Colour = new() { Highs = 4 },
        }),

        // Glassy and shimmering: bells, hollow arpeggios and a bright, long room.
        new(100, new()
        {
            Index = 5, Name = "city-of-glass", Bpm = 118, Key = 64, Scale = MusicScale.Lydian, Sections = 0, WidthDb = 6f,
            Lead = Patches.GlassBell, Bass = Patches.SubBass, Keys = Patches.HollowArp, Pad = Patches.GlassPad, Chords = Accompaniment.Arpeggio,
            BassLine = BassLine.Syncopated, Kit = DrumKits.Electro, Groove = Groove.Backbeat, Echo = 0.3f, Reverb = 0.4f, ReverbSeconds = 1.8,
            ReverbDamping = 0.1f,
        }),

        // Sunny: a whistled tune, funky bass, electric piano, four on the floor.
        new(80, new()
        {
            Index = 6, Name = "lemon-skies", Bpm = 136, Key = 65, Scale = MusicScale.Mixolydian, Sections = 0, WidthDb = 7.5f,
            Lead = Patches.Whistle, Bass = Patches.FmBass, Keys = Patches.ElectricPiano, Chords = Accompaniment.Comp, BassLine = BassLine.Octaves,
            Kit = DrumKits.Disco, Groove = Groove.FourOnTheFloor, Reverb = 0.25f, ReverbSeconds = 1,
            Colour = new() { LowCut = 120, Highs = 2, BellHz = 500, BellDb = 4 },
        }),

        // Tense and glitchy: fuzz, a detuned growl and a metal kit on broken beats.
        new(92, new()
        {
            Index = 7, Name = "static-heart", Bpm = 124, Key = 59, Scale = MusicScale.Phrygian, Sections = 0, WidthDb = 9f,
            Lead = Patches.FuzzLead, Bass = Patches.ReeseBass, Keys = Patches.SawStab, Chords = Accompaniment.Stabs, BassLine = BassLine.Syncopated,
            Kit = DrumKits.Industrial, Groove = Groove.Breakbeat, Reverb = 0.25f, ReverbSeconds = 1.1,
            Colour = new() { Highs = 4 },
        }),

        // An arcade at night: a thin console lead echoing over a glassy pad.
        new(104, new()
        {
            Index = 8, Name = "moonlit-arcade", Bpm = 112, Key = 63, Scale = MusicScale.MinorPentatonic, Sections = 0, WidthDb = 2f,
            Lead = Patches.ThinChipLead, Bass = Patches.PulseBass, Keys = Patches.GlassPad, Chords = Accompaniment.Held, BassLine = BassLine.Syncopated,
            Kit = DrumKits.Chip, Groove = Groove.Breakbeat, DrumsFrom = 2, Echo = 0.35f, Reverb = 0.3f, ReverbSeconds = 1.5,
            Colour = new() { LowCut = 120, HighCut = 8000 },
        }),

        // Bratty pop-punk: fast, loud guitars, up a step for the last chorus.
        new(66, new()
        {
            Index = 9, Name = "bubblegum-riot", Bpm = 145, Key = 68, Scale = MusicScale.Major, Sections = 0, WidthDb = 8f,
            Lead = Patches.PunkLead, Bass = Patches.PickBass, Keys = Patches.PowerGuitar, Chords = Accompaniment.Strum, BassLine = BassLine.Eighths,
            Kit = DrumKits.Acoustic, Groove = Groove.Backbeat, KeyChange = 2, Reverb = 0.15f, ReverbSeconds = 0.8,
            Colour = new() { BellHz = 500, BellDb = 4 },
        }),

        // Cold, dripping and echoing: a music box and a choir in a long, dark cave.
        new(108, new()
        {
            Index = 10, Name = "crystal-caves", Bpm = 96, Key = 61, Scale = MusicScale.Minor, Sections = 0, WidthDb = -1f,
            Lead = Patches.MusicBox, Bass = Patches.SubBass, Keys = Patches.OohChoir, Pad = Patches.GlassPad, Chords = Accompaniment.Held,
            BassLine = BassLine.Long, Kit = DrumKits.Hand, Groove = Groove.HalfTime, IntroSections = 2, DrumsFrom = 4, Breakdown = true,
            Echo = 0.4f, Reverb = 0.6f, ReverbSeconds = 2.4, ReverbDamping = 0.5f,
        }),

        // The final battle: a huge saw lead, strings and a choir, and up a step at the special moment.
        new(0, new()
        {
            Index = 11, Name = "skyline-showdown", Bpm = 120, Key = 64, Scale = MusicScale.Minor, Sections = 0, WidthDb = 9f,
            Lead = Patches.AnthemLead, Bass = Patches.PulseBass, Keys = Patches.StringStab, Pad = Patches.Choir, Chords = Accompaniment.Stabs,
            BassLine = BassLine.Eighths, Kit = DrumKits.Acoustic, Groove = Groove.Backbeat, KeyChange = 2, Reverb = 0.35f, ReverbSeconds = 1.6,
            Colour = new() { Lows = 2, Highs = 4, BellHz = 4000, BellDb = 5 },
        }),

        // A cheerful console garden: chip lead, chip bass, fast chip arpeggios.
        new(78, new()
        {
            Index = 12, Name = "pixel-garden", Bpm = 132, Key = 60, Scale = MusicScale.Lydian, Sections = 0, WidthDb = 5f,
            Lead = Patches.ChipLead, Bass = Patches.ChipBass, Keys = Patches.ChipArp, Chords = Accompaniment.Arpeggio, BassLine = BassLine.Eighths,
            Kit = DrumKits.Chip, Groove = Groove.FourOnTheFloor, Reverb = 0.1f, ReverbSeconds = 0.7,
            Colour = new() { LowCut = 250, HighCut = 8000 },
        }),

        // A retro boulevard: a saxophone-like reed, walking bass and organ, shuffled.
        new(98, new()
        {
            Index = 13, Name = "cherry-boulevard", Bpm = 108, Key = 65, Scale = MusicScale.Blues, Sections = 0, WidthDb = 3.5f,
            Lead = Patches.Reed, Bass = Patches.UprightBass, Keys = Patches.Organ, Chords = Accompaniment.Comp, BassLine = BassLine.Walking,
            Kit = DrumKits.Brush, Groove = Groove.Shuffle, Swing = 2.0 / 3, Reverb = 0.25f, ReverbSeconds = 1.1,
            Colour = new() { LowCut = 180, HighCut = 8000 },
        }),

        // Lo-fi, rain on the roof: a breathy flute over mellow keys and dull, lazy drums.
        new(102, new()
        {
            Index = 14, Name = "rainy-rooftops", Bpm = 88, Key = 58, Scale = MusicScale.Dorian, Sections = 0, WidthDb = 5f,
            Lead = Patches.Flute, Bass = Patches.SubBass, Keys = Patches.MellowKeys with { Octave = 1 }, Chords = Accompaniment.Comp, BassLine = BassLine.Long,
            Kit = DrumKits.Brush, Groove = Groove.Backbeat, Swing = 0.33, SwingSixteenths = true, DrumsFrom = 2, Reverb = 0.35f,
            ReverbSeconds = 1.3, ReverbDamping = 0.6f,
            Colour = new() { LowCut = 80, HighCut = 6000 },
        }),

        // Blazing: a sweeping saw lead and acid bass, a breakdown and a key change.
        new(88, new()
        {
            Index = 15, Name = "solar-flare", Bpm = 140, Key = 62, Scale = MusicScale.Mixolydian, Sections = 0, WidthDb = 8f,
            Lead = Patches.SweepLead, Bass = Patches.AcidBass, Keys = Patches.SawStab, Chords = Accompaniment.Stabs, BassLine = BassLine.Syncopated,
            Kit = DrumKits.Electro, Groove = Groove.Disco, Breakdown = true, KeyChange = 1, Reverb = 0.25f, ReverbSeconds = 1.2,
            Colour = new() { BellHz = 2500, BellDb = 3 },
        }),

        // A smoky bar: a muted horn, walking bass, piano and brushes on the ride.
        new(100, new()
        {
            Index = 16, Name = "honey-and-smoke", Bpm = 94, Key = 57, Scale = MusicScale.Blues, Sections = 0, WidthDb = 4.5f,
            Lead = Patches.MutedHorn, Bass = Patches.UprightBass, Keys = Patches.Piano, Chords = Accompaniment.Comp,
            BassLine = BassLine.Walking, Kit = DrumKits.Brush, Groove = Groove.Shuffle, Swing = 2.0 / 3, Reverb = 0.3f, ReverbSeconds = 1.4,
            ReverbDamping = 0.5f,
        }),

        // Eerie: a wavering theremin over a choir, in a long echo.
        new(110, new()
        {
            Index = 17, Name = "ghost-light", Bpm = 116, Key = 59, Scale = MusicScale.Minor, Sections = 0, WidthDb = 3f,
            Lead = Patches.Theremin, Bass = Patches.SubBass, Keys = Patches.Choir with { Level = 2.4f }, Chords = Accompaniment.Held, BassLine = BassLine.Long,
            Kit = DrumKits.Electro, Groove = Groove.Breakbeat, IntroSections = 2, DrumsFrom = 4, Breakdown = true, Echo = 0.35f,
            Reverb = 0.55f, ReverbSeconds = 2.2,
            Colour = new() { LowCut = 120, BellHz = 2600, BellDb = 2 },
        }),

        // A lullaby at full speed: a kalimba over strings and fast breaks.
        new(70, new()
        {
            Index = 18, Name = "turbo-lullaby", Bpm = 148, Key = 64, Scale = MusicScale.Major, Sections = 0, WidthDb = 6.5f,
            Lead = Patches.Kalimba, Bass = Patches.SubBass, Keys = Patches.Strings, Chords = Accompaniment.Held, BassLine = BassLine.Long,
            Kit = DrumKits.Electro, Groove = Groove.DrumAndBass, DrumsFrom = 2, Echo = 0.25f, Reverb = 0.35f, ReverbSeconds = 1.4,
            Colour = new() { Highs = 4 },
        }),

        // Tropical: marimba, nylon guitar, congas and shakers.
        new(90, new()
        {
            Index = 19, Name = "coral-groove", Bpm = 110, Key = 66, Scale = MusicScale.MajorPentatonic, Sections = 0, WidthDb = 7.5f,
            Lead = Patches.Marimba with { Octave = 1 }, Bass = Patches.FmBass, Keys = Patches.NylonGuitar, Chords = Accompaniment.Strum, BassLine = BassLine.Tresillo,
            Kit = DrumKits.Hand, Groove = Groove.Tropical, Swing = 0.2, SwingSixteenths = true, Reverb = 0.2f, ReverbSeconds = 1,
            Colour = new() { LowCut = 120, Highs = 2, BellHz = 2600, BellDb = 4 },
        }),

        // Metallic and streaking: clanging FM, acid bass and a metal kit.
        new(86, new()
        {
            Index = 20, Name = "copper-comet", Bpm = 126, Key = 68, Scale = MusicScale.Minor, Sections = 0, WidthDb = 8f,
            Lead = Patches.MetalLead, Bass = Patches.AcidBass, Keys = Patches.ArpPluck, Chords = Accompaniment.Arpeggio, BassLine = BassLine.Syncopated,
            Kit = DrumKits.Industrial, Groove = Groove.Breakbeat, Reverb = 0.2f, ReverbSeconds = 1,
            Colour = new() { Highs = 2, BellHz = 4000, BellDb = 5 },
        }),

        // Wintry and gentle: a glockenspiel over strings, sleigh-like shakers.
        new(106, new()
        {
            Index = 21, Name = "frost-lanterns", Bpm = 84, Key = 63, Scale = MusicScale.Major, Sections = 0, WidthDb = 6f,
            Lead = Patches.Glockenspiel, Bass = Patches.SubBass, Keys = Patches.Strings, Chords = Accompaniment.Held, BassLine = BassLine.Long,
            Kit = DrumKits.Brush, Groove = Groove.HalfTime, DrumsFrom = 4, Reverb = 0.45f, ReverbSeconds = 2, ReverbDamping = 0.2f,
            Colour = new() { Highs = 3, BellHz = 600, BellDb = -3 },
        }),

        // A mirage in the heat: a nasal reed, a plucked bass like an oud, hand drums.
        new(100, new()
        {
            Index = 22, Name = "desert-mirage", Bpm = 102, Key = 61, Scale = MusicScale.HarmonicMinor, Sections = 0, WidthDb = 2f,
            Lead = Patches.Shawm, Bass = Patches.PickBass, Keys = Patches.Organ, Chords = Accompaniment.Held, BassLine = BassLine.Tresillo,
            Kit = DrumKits.Hand, Groove = Groove.Shuffle, Swing = 0.35, Echo = 0.2f, Reverb = 0.35f, ReverbSeconds = 1.6,
            Colour = new() { BellHz = 2600, BellDb = 2 },
        }),

        // A parade: trumpets, brass stabs, a marching snare.
        new(76, new()
        {
            Index = 23, Name = "rocket-parade", Bpm = 138, Key = 60, Scale = MusicScale.Mixolydian, Sections = 0, WidthDb = 8f,
            Lead = Patches.Trumpet, Bass = Patches.PulseBass, Keys = Patches.BrassStab, Chords = Accompaniment.Stabs, BassLine = BassLine.Octaves,
            Kit = DrumKits.Acoustic, Groove = Groove.March, KeyChange = 1, Reverb = 0.3f, ReverbSeconds = 1.3,
            Colour = new() { BellHz = 2600, BellDb = 2 },
        }),

        // Dusk, smooth and wistful: electric piano over strings, lightly swung.
        new(104, new()
        {
            Index = 24, Name = "violet-hour", Bpm = 98, Key = 58, Scale = MusicScale.Minor, Sections = 0, WidthDb = 4.5f,
            Lead = Patches.ElectricPiano with { Octave = 1 }, Bass = Patches.SubBass, Keys = Patches.Strings, Chords = Accompaniment.Held, BassLine = BassLine.Syncopated,
            Kit = DrumKits.Brush, Groove = Groove.Backbeat, Swing = 0.2, SwingSixteenths = true, IntroSections = 2, DrumsFrom = 4,
            Reverb = 0.4f, ReverbSeconds = 1.6, ReverbDamping = 0.45f,
            Colour = new() { LowCut = 200, Highs = 3, BellHz = 1500, BellDb = -3 },
        }),

        // Dub by the sea: melodica echoing, organ skanks, one drop, and a drop where only the bass and the echoes are left.
        new(100, new()
        {
            Index = 25, Name = "tidal-echo", Bpm = 122, Key = 63, Scale = MusicScale.Dorian, Sections = 0, WidthDb = 4.5f,
            Lead = Patches.Melodica, Bass = Patches.DubBass, Keys = Patches.Organ, Chords = Accompaniment.Skank, BassLine = BassLine.Syncopated,
            Kit = DrumKits.Hand, Groove = Groove.OneDrop, Breakdown = true, Echo = 0.45f, EchoBeats = 1.5, Reverb = 0.4f, ReverbSeconds = 1.8,
            Colour = new() { BellHz = 2500, BellDb = 3 },
        }),

        // Stadium rock finale: a lead guitar, power chords, a big kit, the guitar forward, up a step at the end.
        new(118, new()
        {
            Index = 26, Name = "final-encore", Bpm = 134, Key = 65, Scale = MusicScale.Major, Sections = 0, WidthDb = 9f,
            Lead = Patches.GuitarLead, Bass = Patches.PickBass, Keys = Patches.PowerGuitar, Pad = Patches.WarmPad, Chords = Accompaniment.Strum,
            BassLine = BassLine.Eighths, Kit = DrumKits.Acoustic, Groove = Groove.Backbeat, Breakdown = true, KeyChange = 1,
            Reverb = 0.4f, ReverbSeconds = 1.8,
            Colour = new() { Lows = 2, Highs = 2, BellHz = 1800, BellDb = 3 },
        }),
    ];

    public static SongPlan For(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        var row = Rows[index];
        if (index == SpecialCharacter)
        {
            return row.Plan with { Sections = SpecialSections, SpecialMs = SpecialMs };
        }

        var sectionSeconds = SongSection.Bars * 4 * 60 / row.Plan.Bpm;
        return row.Plan with { Sections = Math.Max(8, (int)Math.Round(row.Seconds / sectionSeconds)) };
    }

    private sealed record Row(double Seconds, SongPlan Plan);
}
