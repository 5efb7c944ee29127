namespace Posebox.Content.Music;

/// <summary>How a patch makes its tone.</summary>
public enum SynthEngine
{
    /// <summary>A sine carrier phase-modulated by one or two sines: bells, keys, brass, mallets.</summary>
    Fm,

    /// <summary>An oscillator through a resonant low-pass that opens on each note: saws, squares, pulses.</summary>
    Subtractive,

    /// <summary>A burst of noise circulating in a tuned delay line (Karplus-Strong): strings, harps, picked bass.</summary>
    Pluck,

    /// <summary>A wavetable of a few harmonics: sines, organs, flutes.</summary>
    Table,

    /// <summary>A buzz through two vowel formants: choirs.</summary>
    Vocal,
}
