using System.Runtime.CompilerServices;

namespace Posebox.Content.Sound;

/// <summary>
/// One cycle of a waveform made of a few harmonics, read with linear interpolation. A tone of
/// four harmonics then costs one lookup a sample instead of four.
/// </summary>
internal sealed class Wavetable
{
    private const int Size = 4096;

    public static readonly Wavetable Sine = new([1f]);

    /// <summary>Drawbar-like: the fundamental with its second, third and fourth harmonics.</summary>
    public static readonly Wavetable Organ = new([1f, 0.5f, 0.3f, 0.15f]);

    public static readonly Wavetable Flute = new([1f, 0.18f, 0.05f]);

    /// <summary>A hollow, clarinet-like tone for arpeggios: odd harmonics.</summary>
    public static readonly Wavetable Hollow = new([1f, 0f, 0.25f]);

    public static readonly Wavetable Sub = new([1f, 0.15f]);

    private readonly float[] _table = new float[Size + 1];

    private Wavetable(float[] harmonics)
    {
        for (var i = 0; i <= Size; i++)
        {
            var value = 0.0;
            for (var h = 0; h < harmonics.Length; h++)
            {
                value += harmonics[h] * Math.Sin(2 * Math.PI * (h + 1) * i / Size);
            }

            _table[i] = (float)value;
        }
    }

    /// <summary>The wave at a phase in cycles; any phase, it wraps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Sample(float phase) => SampleWrapped(phase - MathF.Floor(phase));

    /// <summary>The same for a phase already in 0..1, which the floor would leave as it is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float SampleWrapped(float phase)
    {
        var x = phase * Size;
        var i = (int)x;

        // A phase a hair under a whole cycle rounds up to it in single precision.
        if (i >= Size)
        {
            i -= Size;
            x -= Size;
        }

        var a = _table[i];
        return a + (_table[i + 1] - a) * (x - i);
    }
}
