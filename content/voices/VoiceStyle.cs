namespace Posebox.Content.Voices;

/// <summary>
/// A character's voice: where it sits (the pitch of its lowest, downward syllable), how big the
/// vocal tract is (formants scale inversely with it), what the source is, how it wavers and
/// bends, and the consonant its syllables start with.
/// </summary>
public sealed record VoiceStyle
{
    public required string Name { get; init; }

    public required double PitchHz { get; init; }

    /// <summary>The formants' scale: 1 for an adult's tract, above for smaller, below for bigger.</summary>
    public double Formants { get; init; } = 1;

    public VoiceSource Source { get; init; } = VoiceSource.Buzz;

    public Consonant Consonant { get; init; } = Consonant.None;

    /// <summary>Vibrato depth in semitones.</summary>
    public double Vibrato { get; init; } = 0.25;

    public double VibratoRate { get; init; } = 5.5;

    /// <summary>Semitones the pitch bends by over the syllable's last third: down for a statement, up for a question.</summary>
    public double Inflection { get; init; }

    /// <summary>How much air is mixed in, 0 to 1.</summary>
    public double Air { get; init; } = 0.03;

    /// <summary>How bright the source is: the tilt filter's corner in hertz.</summary>
    public double BrightnessHz { get; init; } = 900;

    /// <summary>How long a syllable lasts, a little longer for some directions.</summary>
    public double Seconds { get; init; } = 0.4;
}
