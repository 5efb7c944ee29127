namespace Posebox.Content.Music;

/// <summary>The default pack's drum kits.</summary>
public static class DrumKits
{
    /// <summary>A drum machine's booming kick, snappy clap and clanging hats.</summary>
    public static readonly DrumKit Electro = new()
    {
        Name = "electro", KickHigh = 160, KickLow = 46, KickSweep = 0.04, KickDecay = 0.3, KickClick = 0.15f,
        SnareTone = 200, SnareToneDecay = 0.05, SnareBody = 0.5f, SnareNoiseDecay = 0.07, SnareNoiseHz = 1800,
        ClapHz = 1200, ClapDecay = 0.08, HatHz = 8000, HatDecay = 0.03, OpenHatDecay = 0.16, HatMetal = 0.8f, CrashDecay = 1, Send = 0.06f,
    };

    /// <summary>A kit in a room: a punchy kick, a snare with body, toms for the fills.</summary>
    public static readonly DrumKit Acoustic = new()
    {
        Name = "acoustic", KickHigh = 120, KickLow = 55, KickSweep = 0.02, KickDecay = 0.12, KickClick = 0.7f, KickDrive = 0.6f,
        SnareTone = 190, SnareToneDecay = 0.07, SnareBody = 0.7f, SnareNoiseDecay = 0.08, SnareNoiseHz = 700,
        HatHz = 6000, HatDecay = 0.028, OpenHatDecay = 0.22, RideDecay = 0.4, HatMetal = 0.25f, CrashDecay = 1.4,
        PercDecay = 0.18, PercBend = 0.4f, Send = 0.1f,
    };

    /// <summary>A game console's noise channel and a stepped kick, in four bits.</summary>
    public static readonly DrumKit Chip = new()
    {
        Name = "chip", KickHigh = 220, KickLow = 55, KickSweep = 0.03, KickDecay = 0.08, KickClick = 0f, SnareBody = 0.2f,
        SnareNoiseDecay = 0.07, SnareNoiseHz = 500, HatHz = 5000, HatDecay = 0.015, OpenHatDecay = 0.08, CrashDecay = 0.4,
        PercDecay = 0.06, PercBend = 1f, Bits = 4, Hold = 2, Send = 0.05f,
    };

    /// <summary>Brushes and a soft kick, dulled as if on tape, with a shaker.</summary>
    public static readonly DrumKit Brush = new()
    {
        Name = "brush", KickHigh = 90, KickLow = 52, KickSweep = 0.03, KickDecay = 0.15, KickClick = 0.05f,
        SnareTone = 210, SnareBody = 0.25f, SnareNoiseDecay = 0.1, SnareNoiseHz = 2500, SnareSwell = 0.015,
        HatHz = 9000, HatDecay = 0.03, RideDecay = 0.35, HatLevel = 0.8f, ShakerDecay = 0.05, ShakerLevel = 0.8f,
        Tone = 6500, Send = 0.08f, Shakers = true,
    };

    /// <summary>A dance floor's kit: tight kick, clap, sizzling hats and a tambourine.</summary>
    public static readonly DrumKit Disco = new()
    {
        Name = "disco", KickHigh = 130, KickLow = 50, KickSweep = 0.03, KickDecay = 0.18, KickClick = 0.35f,
        ClapHz = 1400, ClapDecay = 0.07, SnareTone = 200, SnareNoiseDecay = 0.06, HatHz = 9000, HatDecay = 0.025, OpenHatDecay = 0.14, HatMetal = 0.3f,
        CrashDecay = 1, ShakerDecay = 0.04, Send = 0.06f, Shakers = true,
    };

    /// <summary>Distorted kick, ringing metal snare, harsh hats.</summary>
    public static readonly DrumKit Industrial = new()
    {
        Name = "industrial", KickHigh = 180, KickLow = 50, KickSweep = 0.03, KickDecay = 0.22, KickClick = 0.5f, KickDrive = 3,
        SnareTone = 240, SnareBody = 0.8f, SnareNoiseDecay = 0.07, SnareNoiseHz = 2500, ClapHz = 1800, ClapDecay = 0.07,
        HatHz = 9000, HatMetal = 1f, HatLevel = 0.8f, KickLevel = 0.85f, SnareLevel = 0.85f, HatDecay = 0.035, OpenHatDecay = 0.16, CrashDecay = 1.2, Send = 0.08f,
    };

    /// <summary>Congas, a rim for the snare, shakers, a soft kick.</summary>
    public static readonly DrumKit Hand = new()
    {
        Name = "hand", KickHigh = 100, KickLow = 55, KickSweep = 0.02, KickDecay = 0.12, KickClick = 0.1f,
        SnareTone = 800, SnareToneDecay = 0.02, SnareBody = 0.8f, SnareNoiseDecay = 0.03, SnareNoiseHz = 3000, SnareLevel = 0.7f,
        HatHz = 7000, HatDecay = 0.02, HatLevel = 0.6f, CrashDecay = 0.8, CrashLevel = 0.6f,
        PercDecay = 0.15, PercBend = 0.3f, PercLevel = 1.2f, ShakerDecay = 0.05, Shakers = true, Congas = true, Send = 0.08f,
    };
}
