namespace Posebox.Content.Music;

/// <summary>
/// How a song's drums sound: each piece's pitch, decay, colour and level. Frequencies in hertz,
/// times in seconds (to fall by 1/e, unless said otherwise).
/// </summary>
public sealed record DrumKit
{
    public required string Name { get; init; }

    public float KickHigh { get; init; } = 150f;
    public float KickLow { get; init; } = 48f;
    public double KickSweep { get; init; } = 0.035;
    public double KickDecay { get; init; } = 0.2;

    /// <summary>The noise click at the beater's hit.</summary>
    public float KickClick { get; init; } = 0.3f;

    public float KickDrive { get; init; }
    public float KickLevel { get; init; } = 1f;

    public float SnareTone { get; init; } = 185f;
    public double SnareToneDecay { get; init; } = 0.045;
    public float SnareBody { get; init; } = 0.6f;
    public double SnareNoiseDecay { get; init; } = 0.075;

    /// <summary>Where the snare's rattle is high-passed.</summary>
    public float SnareNoiseHz { get; init; } = 1200f;

    /// <summary>How long a brushed snare takes to swell; 0 for a struck one.</summary>
    public double SnareSwell { get; init; }

    public float SnareLevel { get; init; } = 1f;

    public float ClapHz { get; init; } = 1300f;
    public double ClapDecay { get; init; } = 0.09;
    public float ClapLevel { get; init; } = 1f;

    public float HatHz { get; init; } = 7000f;
    public double HatDecay { get; init; } = 0.035;
    public double OpenHatDecay { get; init; } = 0.16;
    public double RideDecay { get; init; } = 0.4;

    /// <summary>0 for hats of pure noise, 1 for the square-wave clang of a drum machine.</summary>
    public float HatMetal { get; init; }

    public float HatLevel { get; init; } = 1f;

    public double CrashDecay { get; init; } = 0.9;
    public float CrashLevel { get; init; } = 1f;

    /// <summary>Toms, congas or blips: a pitched hit that bends down to the note's pitch.</summary>
    public double PercDecay { get; init; } = 0.12;

    public float PercBend { get; init; } = 0.5f;
    public float PercLevel { get; init; } = 1f;
    public double ShakerDecay { get; init; } = 0.05;
    public float ShakerLevel { get; init; } = 1f;

    /// <summary>Quantises the drums to this many bits and holds each sample this many frames, for a console's crunch; 0 does not.</summary>
    public int Bits { get; init; }

    public int Hold { get; init; } = 1;

    /// <summary>A low-pass over every piece, for a dull, taped kit; 0 leaves them bright.</summary>
    public float Tone { get; init; }

    public float Send { get; init; } = 0.12f;

    /// <summary>Whether a shaker (or a tambourine) plays along.</summary>
    public bool Shakers { get; init; }

    /// <summary>Whether congas play along; without, the pitched hits only fill.</summary>
    public bool Congas { get; init; }
}
