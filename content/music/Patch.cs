using Posebox.Content.Sound;

namespace Posebox.Content.Music;

/// <summary>
/// The sound of a pitched part of a song: an engine and its settings, an amplitude envelope,
/// pitch movement, drive, level and how much of it goes to the shared reverb. Phases of FM
/// modulation are given in radians, times in seconds.
/// </summary>
public sealed record Patch
{
    public required string Name { get; init; }

    public SynthEngine Engine { get; init; }

    public Waveform Wave { get; init; } = Waveform.Sine;

    public double Attack { get; init; } = 0.004;
    public double Decay { get; init; } = 0.3;
    public float Sustain { get; init; } = 0.7f;
    public double Release { get; init; } = 0.1;

    /// <summary>The part's level before the mix's own balance of parts.</summary>
    public float Level { get; init; } = 1f;

    /// <summary>Octaves the part sounds above (or below) the notes written for it.</summary>
    public int Octave { get; init; }

    /// <summary>The modulator's frequency over the carrier's.</summary>
    public float Ratio { get; init; } = 1f;

    /// <summary>The modulation index at the attack, falling to <see cref="IndexSustain"/> in <see cref="IndexDecay"/>.</summary>
    public float Index { get; init; }

    public float IndexSustain { get; init; }
    public double IndexDecay { get; init; } = 0.3;

    /// <summary>How much of the modulator's last value modulates itself: towards a saw.</summary>
    public float Feedback { get; init; }

    /// <summary>A second modulator, for the short bright bark of a tine or a hammer.</summary>
    public float Ratio2 { get; init; } = 1f;

    public float Index2 { get; init; }
    public double Index2Decay { get; init; } = 0.03;

    public float PulseWidth { get; init; } = 0.5f;

    /// <summary>Cents between the oscillators of a detuned saw.</summary>
    public float Spread { get; init; }

    /// <summary>The low-pass cut-off as a multiple of the note's frequency; 0 leaves the oscillator unfiltered.</summary>
    public float Cutoff { get; init; }

    /// <summary>How many more multiples the cut-off opens by at the attack, falling in <see cref="CutoffDecay"/>.</summary>
    public float CutoffEnvelope { get; init; }

    public double CutoffDecay { get; init; } = 0.2;

    /// <summary>0 for a flat filter, towards 1 for a ringing one.</summary>
    public float Resonance { get; init; }

    /// <summary>Soft clipping: 0 clean, 1 warm, 3 and more fuzz.</summary>
    public float Drive { get; init; }

    /// <summary>How bright a pluck's burst is, 0 to 1.</summary>
    public float Brightness { get; init; } = 0.5f;

    /// <summary>Seconds a pluck rings before it has fallen by 60 dB.</summary>
    public double Ring { get; init; } = 1.5;

    public Vowel Vowel { get; init; } = Vowel.Ah;

    /// <summary>Vibrato depth in semitones, reached gradually after <see cref="VibratoDelay"/>.</summary>
    public float Vibrato { get; init; }

    public double VibratoDelay { get; init; } = 0.2;
    public float VibratoRate { get; init; } = 5.5f;

    /// <summary>Semitones the note slides up from at its start, over 40 ms.</summary>
    public float Scoop { get; init; }

    /// <summary>
    /// A few milliseconds of bright noise at each note's start, as a breath, a tongue or a pick
    /// makes: it marks where even a soft tone begins.
    /// </summary>
    public float Chiff { get; init; }

    /// <summary>Breath noise mixed under the tone.</summary>
    public float Breath { get; init; }

    /// <summary>Quantises the output to this many bits, as a game console's volume steps; 0 does not.</summary>
    public int Bits { get; init; }

    /// <summary>The share sent to the shared reverb.</summary>
    public float Send { get; init; } = 0.2f;

    /// <summary>Whether a note of this patch draws noise, one value a frame.</summary>
    public bool UsesNoise => Engine == SynthEngine.Pluck || Breath > 0;
}
