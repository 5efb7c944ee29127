namespace Posebox.Content.Music;

/// <summary>
/// A song's colour as a record has one: an equaliser over the whole mix, with a low and a high
/// cut, a low and a high shelf and one bell. Frequencies in hertz (0 for a cut leaves it out),
/// gains in dB.
/// </summary>
public sealed record ToneColour
{
    public static readonly ToneColour Flat = new();

    public float LowCut { get; init; }
    public float HighCut { get; init; }

    /// <summary>Gain below 150 Hz.</summary>
    public float Lows { get; init; }

    /// <summary>Gain above 5 kHz.</summary>
    public float Highs { get; init; }

    public float BellHz { get; init; } = 1000f;
    public float BellDb { get; init; }
    public float BellQ { get; init; } = 1f;

    public bool IsFlat => LowCut <= 0f && HighCut <= 0f && Lows == 0f && Highs == 0f && BellDb == 0f;
}
