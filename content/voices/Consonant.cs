namespace Posebox.Content.Voices;

/// <summary>How a voice's syllable begins, before its vowel.</summary>
public enum Consonant
{
    None,

    /// <summary>Voiced stops: a short closure, a soft burst, the vowel's formants sliding in from the lips, the ridge or the soft palate.</summary>
    B,
    D,
    G,

    /// <summary>Unvoiced stops: a burst and a puff of breath before the voice starts.</summary>
    P,
    T,
    K,

    /// <summary>Hisses and breaths.</summary>
    S,
    Sh,
    H,

    /// <summary>A hum through the nose before the mouth opens.</summary>
    M,
    N,

    /// <summary>Glides: the vowel sliding in from oo, from ee, or with the tongue curled.</summary>
    W,
    Y,
    R,
}
