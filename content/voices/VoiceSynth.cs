using Posebox.Analysis;
using Posebox.Content.Sound;

namespace Posebox.Content.Voices;

/// <summary>
/// The characters' voice sounds: one sung syllable per direction, each character in a voice of
/// its own (<see cref="VoiceStyles"/>). A source at the voice's pitch (sliding in, wavering,
/// bending at the end) goes through three band-pass filters at the vowel's formants, scaled to
/// the voice's size; the syllable's consonant comes first: a burst, a hiss, a hum or formants
/// gliding in. Down is sung lowest, then left, right, and up an octave above down, each on a
/// vowel of its own.
/// </summary>
public static class VoiceSynth
{
    private static readonly int[] DirectionSemitones = [4, 0, 12, 7];
    private static readonly Vowel[][] DirectionVowels =
    [
        [Vowel.Ah, Vowel.Eh],
        [Vowel.Oh, Vowel.Oo],
        [Vowel.Ee, Vowel.Ah],
        [Vowel.Uh, Vowel.Eh],
    ];

    /// <summary>The longest a consonant takes before the vowel's voice begins.</summary>
    private const double OnsetSeconds = 0.045;

    /// <summary>How long the formants take to move from the consonant to the vowel.</summary>
    private const double GlideSeconds = 0.05;

    /// <summary>The sung pitch of a character's voice for a direction (0 left, 1 down, 2 up, 3 right).</summary>
    public static double PitchHz(int character, int direction) =>
        VoiceStyles.For(character).PitchHz * Math.Pow(2, DirectionSemitones[direction] / 12.0);

    public static Vowel VowelOf(int character, int direction) => DirectionVowels[direction][(character + direction) % 2];

    /// <summary>Between 0.3 and 0.6 seconds: the voice's own length, a little longer for some directions.</summary>
    public static double Seconds(int character, int direction) =>
        Math.Min(0.6, VoiceStyles.For(character).Seconds + 0.02 * ((character * 7 + direction * 3) % 4));

    public static float[] Render(int character, int direction, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(character);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)direction, 3u, nameof(direction));
        var style = VoiceStyles.For(character);
        var frames = (int)Math.Round(Seconds(character, direction) * sampleRate);
        var pitch = PitchHz(character, direction);
        var vowel = VowelOf(character, direction);
        var onset = Onset(style.Consonant, sampleRate);
        var (locus1, locus2, locus3) = Locus(style.Consonant, vowel);
        var scale = style.Formants;
        var noise = new Noise(0xB0CA1u + (uint)(character * 4 + direction) * 40503u);
        var jitter = new Noise(0x7E11Au + (uint)character * 2654435761u);
        var samples = new float[frames];

        var attack = (int)(0.012 * sampleRate);
        var release = (int)(0.09 * sampleRate);
        var glide = (int)(GlideSeconds * sampleRate);
        var slide = (int)(0.05 * sampleRate);
        var vibratoDelay = (int)(0.12 * sampleRate);
        var vibratoFade = 0.15 * sampleRate;
        var bendFrom = frames * 2 / 3;
        var tilt = Synth.OnePole(style.BrightnessHz, sampleRate);
        var hiss = Synth.OnePole(style.Consonant == Consonant.S ? 4500 : 2000, sampleRate);
        var hum = Synth.OnePole(320, sampleRate);
        var roughness = (float)Math.Min(1, 300 / pitch);
        Biquad f1 = default, f2 = default, f3 = default, burstBand = default;
        burstBand.SetBandPass(locus2 * scale, 900, sampleRate);
        float phase = 0f, octave = 0.25f, vibrato = 0f, source = 0f, airLow = 0f, hissLow = 0f, humLow = 0f, wobble = 1f, shimmer = 1f, tremolo = 0f;
        for (var i = 0; i < frames; i++)
        {
            // The formants glide from the consonant's place to the vowel's as the voice begins.
            if (i % 32 == 0)
            {
                var into = Math.Clamp((double)(i - onset.Voice) / glide, 0, 1);
                f1.SetBandPass(Mix(locus1, vowel.F1, into) * scale, 90 * scale, sampleRate);
                f2.SetBandPass(Mix(locus2, vowel.F2, into) * scale, 120 * scale, sampleRate);
                f3.SetBandPass(Mix(locus3, vowel.F3, into) * scale, 170 * scale, sampleRate);
            }

            var voiced = i - onset.Voice;
            var semitones = voiced < slide ? -1.0 + (double)Math.Max(0, voiced) / slide : 0.0;
            if (i > vibratoDelay)
            {
                semitones += style.Vibrato * Math.Min(1, (i - vibratoDelay) / vibratoFade) * Wavetable.Sine.Sample(vibrato);
            }

            if (i > bendFrom)
            {
                semitones += style.Inflection * (i - bendFrom) / (double)(frames - bendFrom);
            }

            vibrato += (float)(style.VibratoRate / sampleRate);
            var dt = (float)(pitch * Math.Pow(2, semitones / 12) / sampleRate) * wobble;
            var white = noise.Next();
            var buzz = Source(style.Source, phase, octave, dt, white, shimmer, tremolo);
            source += tilt * (buzz - source);
            phase += dt;
            octave += 2 * dt;
            tremolo += 38f / sampleRate;
            tremolo -= MathF.Floor(tremolo);
            octave -= MathF.Floor(octave);
            if (phase >= 1f)
            {
                phase -= 1f;
                if (style.Source == VoiceSource.Rough)
                {
                    // A growl: each cycle a little off in pitch and loudness; less so high up, where it would only blur the note.
                    wobble = 1f + roughness * 0.03f * jitter.Next();
                    shimmer = 1f + roughness * 0.25f * jitter.Next();
                }
            }

            airLow += 0.35f * (white - airLow);
            var voice = voiced < 0 ? 0f : source * Ramp(voiced, attack);
            var excitation = voice + (float)style.Air * airLow * Ramp(Math.Max(0, voiced), attack);
            excitation += Consonants(style.Consonant, i, onset, white, ref burstBand, ref hissLow, hiss, source, ref humLow, hum);
            var value = f1.Process(excitation) + 0.5f * f2.Process(excitation) + 0.25f * f3.Process(excitation);
            if (style.Source == VoiceSource.Chip)
            {
                // A console's voice is more square than mouth, in sixteen steps.
                value = MathF.Round((0.5f * value + 0.25f * voice) * 8f) / 8f;
            }

            var fade = i > frames - release ? (float)(frames - i) / release : 1f;
            samples[i] = value * fade;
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

    /// <summary>One frame of the voice's source, before its tilt.</summary>
    private static float Source(VoiceSource kind, float phase, float octave, float dt, float white, float shimmer, float tremolo) => kind switch
    {
        VoiceSource.Nasal => Synth.Pulse(phase, dt, 0.2f),
        VoiceSource.Breathy => 0.7f * Synth.Saw(phase, dt) + 0.15f * white,
        VoiceSource.Rough => shimmer * Synth.Saw(phase, dt),
        VoiceSource.Robot => Synth.Saw(phase, dt) * (tremolo < 0.5f ? 1f : 0.35f),
        VoiceSource.Chip => Synth.Pulse(phase, dt, 0.5f),
        VoiceSource.Ghost => 0.7f * Wavetable.Sine.Sample(phase) + 0.3f * Synth.Saw(phase, dt) + 0.12f * white,
        VoiceSource.Duet => Synth.Saw(phase, dt) + 0.4f * Synth.Saw(octave, 2 * dt),
        _ => Synth.Saw(phase, dt),
    };

    /// <summary>The sounds of the consonant itself: a burst, a hiss, breath or a hum, each in its stretch of the onset.</summary>
    private static float Consonants(Consonant consonant, int i, (int Burst, int Voice, int Noise) onset, float white, ref Biquad burstBand, ref float hissLow, float hiss, float source, ref float humLow, float hum)
    {
        switch (consonant)
        {
            case Consonant.B or Consonant.D or Consonant.G or Consonant.P or Consonant.T or Consonant.K:
            {
                var sinceBurst = i - onset.Burst;
                var burst = sinceBurst >= 0 && sinceBurst < onset.Noise ? (1f - (float)sinceBurst / onset.Noise) * burstBand.Process(white) * 3f : 0f;
                var aspiration = consonant is Consonant.P or Consonant.T or Consonant.K && i >= onset.Burst && i < onset.Voice ? 0.4f * white : 0f;
                return burst + aspiration;
            }

            case Consonant.S or Consonant.Sh:
            {
                hissLow += hiss * (white - hissLow);
                var hissing = consonant == Consonant.S ? white - hissLow : hissLow;
                return i < onset.Voice ? 0.6f * hissing * Ramp(i, onset.Voice / 3) : 0f;
            }

            case Consonant.H:
                return i < onset.Voice ? 0.5f * white : 0f;
            case Consonant.M or Consonant.N:
                humLow += hum * (source - humLow);
                return i < onset.Voice ? 1.2f * humLow * Ramp(i, onset.Voice / 4) : 0f;
            default:
                return 0f;
        }
    }

    /// <summary>When the burst comes, when the voice begins and how long the burst lasts, in frames.</summary>
    private static (int Burst, int Voice, int Noise) Onset(Consonant consonant, int rate)
    {
        var onset = (int)(OnsetSeconds * rate);
        return consonant switch
        {
            Consonant.B or Consonant.D or Consonant.G => ((int)(0.01 * rate), (int)(0.014 * rate), (int)(0.005 * rate)),
            Consonant.P or Consonant.T or Consonant.K => (0, (int)(0.035 * rate), (int)(0.006 * rate)),
            Consonant.S or Consonant.Sh => (0, onset, 0),
            Consonant.H => (0, (int)(0.03 * rate), 0),
            Consonant.M or Consonant.N => (0, (int)(0.04 * rate), 0),
            _ => (0, 0, 0),
        };
    }

    /// <summary>Where a consonant's formants start from, gliding to the vowel's.</summary>
    private static (double F1, double F2, double F3) Locus(Consonant consonant, Vowel vowel) => consonant switch
    {
        Consonant.B or Consonant.P or Consonant.M or Consonant.W => (300, 800, 2200),
        Consonant.D or Consonant.T or Consonant.N => (350, 1700, 2700),
        Consonant.G or Consonant.K => (300, 2200, 2500),
        Consonant.Y => (280, 2300, 3000),
        Consonant.R => (450, 1200, 1600),
        Consonant.Sh => (400, 2000, 2600),
        _ => (vowel.F1, vowel.F2, vowel.F3),
    };

    private static double Mix(double from, double to, double amount) => from + (to - from) * amount;

    private static float Ramp(int frame, int frames) => frames <= 0 || frame >= frames ? 1f : (float)frame / frames;
}
