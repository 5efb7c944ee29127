namespace Posebox.Content.Voices;

/// <summary>What a voice sounds like before the mouth shapes it.</summary>
public enum VoiceSource
{
    /// <summary>A plain buzz, as vocal folds make.</summary>
    Buzz,

    /// <summary>A narrow pulse: nasal, pinched.</summary>
    Nasal,

    /// <summary>A soft tone with much air in it.</summary>
    Breathy,

    /// <summary>A buzz whose pitch and loudness shake from cycle to cycle: a growl.</summary>
    Rough,

    /// <summary>A steady buzz chopped by a fast tremolo, no vibrato: a machine's voice.</summary>
    Robot,

    /// <summary>A square wave in a few bits, as an old game console talks.</summary>
    Chip,

    /// <summary>A whisper over a faint, wavering tone.</summary>
    Ghost,

    /// <summary>Two voices an octave apart, as a couple singing together.</summary>
    Duet,
}
