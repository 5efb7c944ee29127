namespace Posebox.Analysis;

/// <summary>
/// What a song sounds like from its audio and its chart: loudness and true peak, where sound
/// and notes begin, how long the silence at the end lasts, how many notes sit on an onset in
/// the audio, and the song's average spectrum.
/// </summary>
public sealed record SongMeasures(
    double Lufs,
    double TruePeak,
    double FirstOnset,
    double FirstNote,
    double FirstCharacterNote,
    double Tail,
    double OnOnsets,
    BandProfile Profile)
{
    /// <summary>A stretch at the end under this short-term level (dBFS, RMS over 100 ms) is the tail.</summary>
    public const double TailLevel = -35;

    /// <summary>How near an onset a note's time must be to count as sitting on it, in seconds.</summary>
    public const double OnsetTolerance = 0.03;

    /// <summary>
    /// Measures interleaved <paramref name="samples"/> against the chart's note times in seconds
    /// of the audio, in order, and the time of the character's first note.
    /// </summary>
    public static SongMeasures Of(ReadOnlySpan<float> samples, int channels, int sampleRate, IReadOnlyList<double> noteTimes, double firstCharacterNote)
    {
        var mono = Sonogram.Mono(samples, channels);
        var onsets = OnsetDetector.Detect(mono, sampleRate);
        return new SongMeasures(
            LoudnessMeter.Integrated(samples, channels, sampleRate),
            LoudnessMeter.TruePeak(samples, channels),
            onsets.Count > 0 ? onsets[0] : double.NaN,
            noteTimes.Count > 0 ? noteTimes[0] : double.NaN,
            firstCharacterNote,
            TailOf(mono, sampleRate),
            OnsetDetector.Recall(noteTimes, onsets, OnsetTolerance),
            BandProfile.Of(mono, sampleRate));
    }

    /// <summary>Seconds at the end of the song during which every 100 ms is under the tail level.</summary>
    public static double TailOf(ReadOnlySpan<float> mono, int rate)
    {
        var block = rate / 10;
        var threshold = Math.Pow(10, TailLevel / 10);
        var end = mono.Length;
        while (end >= block)
        {
            var sum = 0.0;
            for (var i = end - block; i < end; i++)
            {
                sum += mono[i] * mono[i];
            }

            if (sum / block >= threshold)
            {
                break;
            }

            end -= block;
        }

        return (double)(mono.Length - end) / rate;
    }
}
