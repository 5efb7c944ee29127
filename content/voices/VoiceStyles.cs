namespace Posebox.Content.Voices;

/// <summary>The cast's 27 voices, each its own pitch, size, source and syllable.</summary>
public static class VoiceStyles
{
    private static readonly VoiceStyle[] Styles =
    [
        new() { Name = "Girlfriend", PitchHz = 330, Formants = 1.2, Consonant = Consonant.B, Vibrato = 0.2, BrightnessHz = 1400, Seconds = 0.36 },
        new() { Name = "Dad", PitchHz = 98, Formants = 0.85, Source = VoiceSource.Rough, Consonant = Consonant.H, Vibrato = 0.1, Inflection = -1.5, Seconds = 0.45 },
        new() { Name = "Mom", PitchHz = 262, Formants = 1.1, Consonant = Consonant.M, BrightnessHz = 1600, Seconds = 0.42 },
        new() { Name = "Parent", PitchHz = 139, Formants = 0.95, Source = VoiceSource.Duet, Consonant = Consonant.D, Seconds = 0.44 },
        new() { Name = "Spooky", PitchHz = 370, Formants = 1.3, Source = VoiceSource.Breathy, Consonant = Consonant.S, Air = 0.12, Inflection = 1.5, Seconds = 0.34 },
        new() { Name = "Pico", PitchHz = 196, Formants = 1.05, Source = VoiceSource.Nasal, Consonant = Consonant.P, Vibrato = 0.1, Inflection = -1, Seconds = 0.32 },
        new() { Name = "Senpai", PitchHz = 294, Formants = 1.1, Source = VoiceSource.Chip, Consonant = Consonant.T, Vibrato = 0, Seconds = 0.3 },
        new() { Name = "Monster", PitchHz = 78, Formants = 0.78, Source = VoiceSource.Rough, Consonant = Consonant.G, Vibrato = 0.15, VibratoRate = 3.5, Inflection = -2, Air = 0.1, Seconds = 0.55 },
        new() { Name = "Agoti", PitchHz = 123, Formants = 0.9, Source = VoiceSource.Rough, Consonant = Consonant.K, BrightnessHz = 1800, Seconds = 0.4 },
        new() { Name = "Bob", PitchHz = 175, Formants = 1.0, Consonant = Consonant.B, Vibrato = 0, BrightnessHz = 500, Seconds = 0.38 },
        new() { Name = "Garcello", PitchHz = 147, Formants = 0.92, Source = VoiceSource.Breathy, Consonant = Consonant.H, Air = 0.15, Vibrato = 0.3, VibratoRate = 4.5, Seconds = 0.5 },
        new() { Name = "GarDead", PitchHz = 131, Formants = 0.9, Source = VoiceSource.Ghost, Consonant = Consonant.W, Vibrato = 0.4, VibratoRate = 3, Air = 0.2, Inflection = -2.5, Seconds = 0.58 },
        new() { Name = "Hex", PitchHz = 165, Formants = 1.0, Source = VoiceSource.Robot, Consonant = Consonant.D, Vibrato = 0, BrightnessHz = 2000, Seconds = 0.36 },
        new() { Name = "HexVirus", PitchHz = 185, Formants = 1.1, Source = VoiceSource.Chip, Consonant = Consonant.K, Vibrato = 0, Inflection = 3, Seconds = 0.33 },
        new() { Name = "Matt", PitchHz = 208, Formants = 1.0, Consonant = Consonant.M, Vibrato = 0.15, BrightnessHz = 700, Inflection = -1, Seconds = 0.4 },
        new() { Name = "Sky", PitchHz = 349, Formants = 1.22, Source = VoiceSource.Breathy, Consonant = Consonant.Y, Air = 0.1, Vibrato = 0.3, Seconds = 0.42 },
        new() { Name = "SkyMad", PitchHz = 392, Formants = 1.18, Source = VoiceSource.Rough, Consonant = Consonant.R, BrightnessHz = 2200, Inflection = -2, Seconds = 0.34 },
        new() { Name = "Tabi", PitchHz = 156, Formants = 0.95, Consonant = Consonant.T, BrightnessHz = 800, Seconds = 0.42 },
        new() { Name = "TabiMad", PitchHz = 110, Formants = 0.88, Source = VoiceSource.Rough, Consonant = Consonant.G, BrightnessHz = 1500, Inflection = -1.5, Seconds = 0.4 },
        new() { Name = "Tricky", PitchHz = 311, Formants = 1.12, Source = VoiceSource.Nasal, Consonant = Consonant.K, Vibrato = 0.5, VibratoRate = 9, Inflection = 2.5, Seconds = 0.36 },
        new() { Name = "Whitty", PitchHz = 220, Formants = 1.02, Source = VoiceSource.Nasal, Consonant = Consonant.W, BrightnessHz = 1300, Seconds = 0.38 },
        new() { Name = "WhittyCrazy", PitchHz = 247, Formants = 1.05, Source = VoiceSource.Rough, Consonant = Consonant.Sh, BrightnessHz = 2500, Inflection = 2, Seconds = 0.36 },
        new() { Name = "Zardy", PitchHz = 104, Formants = 0.86, Source = VoiceSource.Ghost, Consonant = Consonant.S, Air = 0.15, Vibrato = 0.4, VibratoRate = 2.5, Seconds = 0.55 },
        new() { Name = "Fuckboy", PitchHz = 185, Formants = 0.98, Source = VoiceSource.Nasal, Consonant = Consonant.H, Vibrato = 0.05, BrightnessHz = 600, Inflection = -0.5, Seconds = 0.34 },
        new() { Name = "Ruv", PitchHz = 87, Formants = 0.8, Consonant = Consonant.R, Vibrato = 0, BrightnessHz = 400, Seconds = 0.5 },
        new() { Name = "Sarvente", PitchHz = 277, Formants = 1.12, Source = VoiceSource.Duet, Consonant = Consonant.N, Vibrato = 0.35, VibratoRate = 5, Seconds = 0.46 },
        new() { Name = "Smokin", PitchHz = 117, Formants = 0.92, Source = VoiceSource.Breathy, Consonant = Consonant.Sh, Air = 0.18, Vibrato = 0.2, VibratoRate = 4, Inflection = -1, Seconds = 0.48 },
    ];

    public static int Count => Styles.Length;

    public static VoiceStyle For(int character)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(character);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(character, Styles.Length);
        return Styles[character];
    }
}
