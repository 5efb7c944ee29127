namespace Posebox.Content;

/// <summary>
/// The characters' voice sounds: one sung syllable per direction. A buzzing source at the
/// voice's pitch (sliding in, with a little vibrato) goes through three band-pass filters at
/// the vowel's formants. Down is sung lowest, then left, right, and up an octave above down.
/// </summary>
public static class VoiceSynth
{
    private static readonly double[] VoicePitches = [130, 165, 196, 233, 277, 311];
    private static readonly int[] DirectionSemitones = [4, 0, 12, 7];
    private static readonly Vowel[][] DirectionVowels =
    [
        [Vowel.Ah, Vowel.Eh],
        [Vowel.Oh, Vowel.Oo],
        [Vowel.Ee, Vowel.Ah],
        [Vowel.Uh, Vowel.Eh],
    ];

    /// <summary>The sung pitch of a character's voice for a direction (0 left, 1 down, 2 up, 3 right).</summary>
    public static double PitchHz(int character, int direction) =>
        VoicePitches[character * 5 % VoicePitches.Length] * Math.Pow(2, DirectionSemitones[direction] / 12.0);

    public static Vowel VowelOf(int character, int direction) => DirectionVowels[direction][(character + direction) % 2];

    /// <summary>Between 0.3 and 0.57 seconds.</summary>
    public static double Seconds(int character, int direction) => 0.3 + 0.03 * ((character * 7 + direction * 3) % 10);

    public static float[] Render(int character, int direction, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(character);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)direction, 3u, nameof(direction));
        var frames = (int)Math.Round(Seconds(character, direction) * sampleRate);
        var pitch = PitchHz(character, direction);
        var vowel = VowelOf(character, direction);

        // Higher voices have shorter vocal tracts: their formants sit a little higher.
        var tract = 1 + (VoicePitches[character * 5 % VoicePitches.Length] - 130) / 1200;
        var f1 = new Biquad();
        var f2 = new Biquad();
        var f3 = new Biquad();
        f1.SetBandPass(vowel.F1 * tract, 90, sampleRate);
        f2.SetBandPass(vowel.F2 * tract, 110, sampleRate);
        f3.SetBandPass(vowel.F3 * tract, 160, sampleRate);
        var breathy = character % 3 == 0;
        var noise = new Noise(0xB0CA1u + (uint)(character * 4 + direction) * 40503u);
        var samples = new float[frames];
        var attack = (int)(0.02 * sampleRate);
        var release = (int)(0.09 * sampleRate);
        var slide = 0.05 * sampleRate;
        var vibratoDelay = (int)(0.12 * sampleRate);
        var tilt = Synth.OnePole(900, sampleRate);
        float phase = 0f, vibrato = 0f, source = 0f;
        for (var i = 0; i < frames; i++)
        {
            var semitones = i < slide ? -1.0 + i / slide : 0.0;
            if (i > vibratoDelay)
            {
                semitones += 0.25 * Wavetable.Sine.Sample(vibrato);
            }

            vibrato += 5.5f / sampleRate;
            var dt = (float)(pitch * Math.Pow(2, semitones / 12) / sampleRate);
            source += tilt * (Synth.Saw(phase, dt) - source);
            phase += dt;
            phase -= MathF.Floor(phase);
            var excitation = source + (breathy && i < attack * 2 ? 0.6f * noise.Next() : 0.03f * noise.Next());
            var value = f1.Process(excitation) + 0.5f * f2.Process(excitation) + 0.25f * f3.Process(excitation);
            var envelope = i < attack ? (float)i / attack : i > frames - release ? (float)(frames - i) / release : 1f;
            samples[i] = value * envelope;
        }

        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        var gain = peak > 0 ? 0.8f / peak : 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }

        return samples;
    }
}
