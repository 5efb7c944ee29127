namespace Posebox.Content.Music;

/// <summary>The oscillator of a subtractive or wavetable patch.</summary>
public enum Waveform
{
    Saw,
    Square,

    /// <summary>A pulse of the patch's width.</summary>
    Pulse,

    /// <summary>Three saws, the outer two detuned by the patch's spread.</summary>
    SuperSaw,

    /// <summary>A triangle in sixteen steps, as old game consoles made it.</summary>
    SteppedTriangle,

    Sine,
    Organ,
    Flute,
    Hollow,
    Sub,
}
