namespace Posebox.Content.Music;

/// <summary>
/// A scale as the composer uses it: seven steps for the harmony (chords are stacked thirds of
/// these) and the steps the melody walks on, which may be a five-note subset.
/// </summary>
public sealed record MusicScale(string Name, int[] Harmony, int[] Melody, bool IsMinor)
{
    public static readonly MusicScale Major = new("major", [0, 2, 4, 5, 7, 9, 11], [0, 2, 4, 5, 7, 9, 11], false);
    public static readonly MusicScale Minor = new("minor", [0, 2, 3, 5, 7, 8, 10], [0, 2, 3, 5, 7, 8, 10], true);
    public static readonly MusicScale Dorian = new("dorian", [0, 2, 3, 5, 7, 9, 10], [0, 2, 3, 5, 7, 9, 10], true);
    public static readonly MusicScale Mixolydian = new("mixolydian", [0, 2, 4, 5, 7, 9, 10], [0, 2, 4, 5, 7, 9, 10], false);
    public static readonly MusicScale Lydian = new("lydian", [0, 2, 4, 6, 7, 9, 11], [0, 2, 4, 6, 7, 9, 11], false);
    public static readonly MusicScale Phrygian = new("phrygian", [0, 1, 3, 5, 7, 8, 10], [0, 1, 3, 5, 7, 8, 10], true);
    public static readonly MusicScale HarmonicMinor = new("harmonic minor", [0, 2, 3, 5, 7, 8, 11], [0, 2, 3, 5, 7, 8, 11], true);
    public static readonly MusicScale MajorPentatonic = new("major pentatonic", [0, 2, 4, 5, 7, 9, 11], [0, 2, 4, 7, 9], false);
    public static readonly MusicScale MinorPentatonic = new("minor pentatonic", [0, 2, 3, 5, 7, 8, 10], [0, 3, 5, 7, 10], true);
    public static readonly MusicScale Blues = new("blues", [0, 2, 3, 5, 7, 9, 10], [0, 3, 5, 6, 7, 10], true);

    /// <summary>The pitch of a melody degree above <paramref name="root"/>; degrees run on across octaves.</summary>
    public int MelodyPitch(int root, int degree)
    {
        var count = Melody.Length;
        var octave = (int)Math.Floor((double)degree / count);
        return root + 12 * octave + Melody[degree - octave * count];
    }

    /// <summary>Whether the triad on a harmony degree is diminished: a fifth of six semitones, too unsettled to substitute for another.</summary>
    public bool IsDiminished(int degree)
    {
        var triad = Chord(degree, seventh: false);
        return (triad[2] - triad[0] + 12) % 12 == 6;
    }

    /// <summary>The triad (or seventh chord) on a harmony degree, as pitch classes 0..11 above the root.</summary>
    public int[] Chord(int degree, bool seventh)
    {
        var tones = new int[seventh ? 4 : 3];
        for (var i = 0; i < tones.Length; i++)
        {
            var step = degree + 2 * i;
            tones[i] = (Harmony[step % 7] + 12 * (step / 7)) % 12;
        }

        return tones;
    }
}
