using Posebox.Analysis;

namespace Posebox.Content.Music;

/// <summary>
/// A song's parts rendered apart at the mix's own balance, before mastering (which scales them
/// all alike), and their loudness: how the melody stands against the drums, the chords against
/// the whole.
/// </summary>
public static class SongStems
{
    public static bool IsMelody(Instrument instrument) => instrument == Instrument.Lead;

    public static bool IsDrum(Instrument instrument) => instrument >= Instrument.Kick;

    public static bool IsChord(Instrument instrument) => instrument is Instrument.Chord or Instrument.Pad;

    /// <summary>The unmastered stereo of only the notes whose instrument <paramref name="keep"/> chooses.</summary>
    public static float[] Render(Composition composition, Func<Instrument, bool> keep)
    {
        var events = composition.Events.Where(e => keep(e.Instrument)).ToArray();
        var melody = composition.Melody.Where(e => keep(e.Instrument)).ToArray();
        var part = new Composition(composition.Plan, composition.SampleRate, composition.LengthMs, events, melody, composition.Sections, composition.BarChords, composition.EndingMs);
        return SongRenderer.RenderUnmastered(part);
    }

    /// <summary>The integrated loudness in LUFS of a stem, or of the whole song with a predicate that keeps everything.</summary>
    public static double Loudness(Composition composition, Func<Instrument, bool> keep) =>
        LoudnessMeter.Integrated(Render(composition, keep), SongRenderer.Channels, composition.SampleRate);
}
