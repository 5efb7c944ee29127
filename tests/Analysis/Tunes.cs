namespace Posebox.Tests.Analysis;

/// <summary>
/// Small songs synthesised for the analysis tests: a lead of harmonic tones over a kick on every
/// beat and a low bass, at a given tempo; the lead's note times and pitches are the answer.
/// </summary>
public static class Tunes
{
    public sealed record Tune(float[] Samples, int Rate, double Bpm, List<(double Time, int Pitch)> Lead);

    /// <summary>
    /// A tune of <paramref name="bars"/> bars: the lead steps through <paramref name="pitches"/>
    /// (MIDI) one note per <paramref name="beatsPerNote"/> beats, from 0.5 s. Without
    /// <paramref name="lead"/> the lead is left out; its times are still the answer.
    /// </summary>
    public static Tune Make(double bpm, int bars, int[] pitches, double beatsPerNote = 1, int rate = 22050, bool drums = true, bool lead = true)
    {
        var beat = 60 / bpm;
        var start = 0.5;
        var seconds = start + bars * 4 * beat + 1;
        var samples = new float[(int)(seconds * rate)];
        var notesPlayed = new List<(double, int)>();
        var notes = (int)(bars * 4 / beatsPerNote);
        for (var n = 0; n < notes; n++)
        {
            var time = start + n * beatsPerNote * beat;
            var pitch = pitches[n % pitches.Length];
            notesPlayed.Add((time, pitch));
            if (lead)
            {
                Tone(samples, rate, time, 0.9 * beatsPerNote * beat, Hz(pitch), 0.3, 6);
            }
        }

        if (drums)
        {
            for (var b = 0; b < bars * 4; b++)
            {
                var time = start + b * beat;
                Kick(samples, rate, time);
                if (b % 2 == 0)
                {
                    Tone(samples, rate, time, 1.8 * beat, Hz(36 + (b / 4 % 2 == 0 ? 0 : 5)), 0.15, 3);
                }
            }
        }

        return new Tune(samples, rate, bpm, notesPlayed);
    }

    public static double Hz(int pitch) => 440 * Math.Pow(2, (pitch - 69) / 12.0);

    /// <summary>A tone with <paramref name="harmonics"/> falling harmonics, an attack of <paramref name="attack"/> seconds and a quick release.</summary>
    public static void Tone(float[] samples, int rate, double time, double length, double hz, double level, int harmonics, double attack = 0.005, double decay = 1.5)
    {
        var from = (int)Math.Round(time * rate);
        var count = (int)(length * rate);
        for (var i = 0; i < count && from + i < samples.Length; i++)
        {
            var t = (double)i / rate;
            var envelope = Math.Min(1, t / attack) * Math.Min(1, (length - t) / 0.02) * Math.Exp(-t * decay);
            var value = 0.0;
            for (var h = 1; h <= harmonics; h++)
            {
                value += Math.Sin(2 * Math.PI * hz * h * t) / h;
            }

            samples[from + i] += (float)(level * envelope * value);
        }
    }

    public static void Kick(float[] samples, int rate, double time, double level = 0.5)
    {
        var from = (int)Math.Round(time * rate);
        var phase = 0.0;
        for (var i = 0; i < rate / 6 && from + i < samples.Length; i++)
        {
            var t = (double)i / rate;
            phase += 2 * Math.PI * (50 + 100 * Math.Exp(-t * 30)) / rate;
            samples[from + i] += (float)(level * Math.Exp(-t * 18) * Math.Sin(phase));
        }
    }

    /// <summary>The tune as the analysis reads audio: one channel at its rate.</summary>
    public static float[] AtAnalysisRate(Tune tune)
    {
        return Posebox.Analysis.Resampler.Whole(tune.Samples, tune.Rate, Posebox.Analysis.AudioFeatures.SampleRate);
    }
}
