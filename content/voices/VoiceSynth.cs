using Posebox.Analysis;
using Posebox.Content.Sound;

namespace Posebox.Content.Voices;

/// <summary>
/// The characters' voice sounds: a short sung phrase per direction, each character in a voice
/// of its own (<see cref="VoiceStyles"/>) and with phrases of its own: two or three syllables on
/// intervals, a rhythm and consonants the character's seed chooses. Each syllable is a source at
/// its pitch (sliding in, wavering, the last one bending at the end) through three band-pass
/// filters at the vowel's formants, scaled to the voice's size, after its consonant: a burst, a
/// hiss, a hum or formants gliding in. The first syllable sits on the direction's pitch: down
/// lowest, then left, right, and up an octave above down. Every clip is brought to one loudness.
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

    /// <summary>The loudness every clip is brought to, in LUFS, and the peak it may not pass.</summary>
    public const double TargetLufs = -15.5;
    private const float MostPeak = 0.95f;

    /// <summary>The first syllable lasts at least this long: it is what carries the direction's pitch.</summary>
    public const double FirstSeconds = 0.25;

    /// <summary>The longest phrase.</summary>
    public const double MostSeconds = 0.66;

    // Rhythms of a phrase, as shares of its length: two syllables or three.
    private static readonly double[][] Rhythms = [[0.6, 0.4], [0.5, 0.5], [0.45, 0.2, 0.35], [0.42, 0.29, 0.29], [0.55, 0.15, 0.3], [0.7, 0.3]];

    // The intervals a character's phrases move by, in semitones, from which each chooses its own.
    private static readonly int[] Intervals = [-7, -5, -4, -3, -2, -1, 1, 2, 3, 4, 5, 7];

    private static readonly Consonant[] Linking =
        [Consonant.None, Consonant.B, Consonant.D, Consonant.G, Consonant.T, Consonant.K, Consonant.M, Consonant.N, Consonant.W, Consonant.Y, Consonant.R, Consonant.H];

    private static readonly Vowel[] Vowels = [Vowel.Ah, Vowel.Eh, Vowel.Ee, Vowel.Oh, Vowel.Oo, Vowel.Uh];

    /// <summary>The longest a consonant takes before the vowel's voice begins.</summary>
    private const double OnsetSeconds = 0.045;

    /// <summary>How long the formants take to move from the consonant to the vowel.</summary>
    private const double GlideSeconds = 0.05;

    /// <summary>The sung pitch of a character's voice for a direction (0 left, 1 down, 2 up, 3 right).</summary>
    public static double PitchHz(int character, int direction) =>
        VoiceStyles.For(character).PitchHz * Math.Pow(2, DirectionSemitones[direction] / 12.0);

    public static Vowel VowelOf(int character, int direction) => DirectionVowels[direction][(character + direction) % 2];

    /// <summary>Between 0.45 and 0.66 seconds: the voice's own length with room for its phrase, a little longer for some directions.</summary>
    public static double Seconds(int character, int direction) =>
        Math.Min(MostSeconds, VoiceStyles.For(character).Seconds + 0.14 + 0.02 * ((character * 7 + direction * 3) % 4));

    /// <summary>
    /// The syllables a character sings for a direction: the first on the direction's pitch and
    /// vowel with the voice's own consonant, the rest on the character's intervals (rising into
    /// up, falling into down), rhythm and linking consonants.
    /// </summary>
    public static IReadOnlyList<Syllable> Phrase(int character, int direction)
    {
        var style = VoiceStyles.For(character);
        var random = new SeededRandom(0x5106_0000UL + (ulong)character * 131, (ulong)direction + 1);
        var habit = new SeededRandom(0x5106_FFFFUL + (ulong)character * 977, 7);
        var rhythm = Rhythms[(character * 5 + direction * 3 + random.Next(Rhythms.Length)) % Rhythms.Length];
        var seconds = Seconds(character, direction);
        var linking = Linking[habit.Next(Linking.Length)];
        var habitual = (Intervals[habit.Next(Intervals.Length)], Intervals[habit.Next(Intervals.Length)]);
        var syllables = new List<Syllable>(rhythm.Length);
        var first = Math.Max(FirstSeconds, rhythm[0] * seconds);
        var rest = seconds - first;
        var restShares = rhythm.Skip(1).Sum();
        syllables.Add(new Syllable(0, first, VowelOf(character, direction), style.Consonant));
        var semitones = 0;
        for (var k = 1; k < rhythm.Length; k++)
        {
            var step = k % 2 == 1 ? habitual.Item1 : habitual.Item2;
            if (random.Chance(0.35f))
            {
                step = random.Pick(Intervals);
            }

            // Up ends higher than it starts, down lower; left and right go the character's own way.
            semitones += direction switch
            {
                Direction.Up => Math.Abs(step),
                Direction.Down => -Math.Abs(step),
                _ => step,
            };
            var vowel = Vowels[(character + 2 * k + direction + random.Next(2)) % Vowels.Length];
            syllables.Add(new Syllable(semitones, rest * rhythm[k] / restShares, vowel, random.Chance(0.7f) ? linking : random.Pick(Linking)));
        }

        return syllables;
    }

    public static float[] Render(int character, int direction, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(character);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)direction, 3u, nameof(direction));
        var style = VoiceStyles.For(character);
        var phrase = Phrase(character, direction);
        var total = 0;
        foreach (var syllable in phrase)
        {
            total += (int)Math.Round(syllable.Seconds * sampleRate);
        }

        var samples = new float[total];
        var at = 0;
        var pitch = PitchHz(character, direction);
        for (var k = 0; k < phrase.Count; k++)
        {
            var syllable = phrase[k];
            var frames = k == phrase.Count - 1 ? total - at : (int)Math.Round(syllable.Seconds * sampleRate);
            var noise = new Noise(0xB0CA1u + (uint)(character * 4 + direction) * 40503u + (uint)k * 977u);
            Sing(samples.AsSpan(at, frames), style, character, pitch * Math.Pow(2, syllable.Semitones / 12.0), syllable.Vowel, syllable.Consonant, last: k == phrase.Count - 1, noise, sampleRate);
            at += frames;
        }

        // One loudness for every clip of every character, short of clipping.
        var loudness = LoudnessMeter.Integrated(samples, 1, sampleRate);
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        var gain = double.IsFinite(loudness) ? (float)Math.Pow(10, (TargetLufs - loudness) / 20) : 0f;
        gain = peak > 0 ? MathF.Min(gain, MostPeak / peak) : 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }

        return samples;
    }

    /// <summary>One syllable into <paramref name="samples"/>: its consonant, then its vowel at <paramref name="pitch"/> in the voice of <paramref name="style"/>.</summary>
    private static void Sing(Span<float> samples, VoiceStyle style, int character, double pitch, Vowel vowel, Consonant consonant, bool last, Noise noise, int sampleRate)
    {
        var frames = samples.Length;
        var onset = Onset(consonant, sampleRate);
        var (locus1, locus2, locus3) = Locus(consonant, vowel);
        var scale = style.Formants;
        var jitter = new Noise(0x7E11Au + (uint)character * 2654435761u);
        var attack = (int)(0.012 * sampleRate);
        var release = Math.Min(frames / 3, (int)((last ? 0.09 : 0.03) * sampleRate));
        var glide = (int)(GlideSeconds * sampleRate);
        var slide = (int)(0.05 * sampleRate);
        var vibratoDelay = (int)(0.12 * sampleRate);
        var vibratoFade = 0.15 * sampleRate;
        var bendFrom = frames * 2 / 3;
        var tilt = Synth.OnePole(style.BrightnessHz, sampleRate);
        var hiss = Synth.OnePole(consonant == Consonant.S ? 4500 : 2000, sampleRate);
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

            if (last && i > bendFrom)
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
            excitation += Consonants(consonant, i, onset, white, ref burstBand, ref hissLow, hiss, source, ref humLow, hum);
            var value = f1.Process(excitation) + 0.5f * f2.Process(excitation) + 0.25f * f3.Process(excitation);
            if (style.Source == VoiceSource.Chip)
            {
                // A console's voice is more square than mouth, in sixteen steps.
                value = MathF.Round((0.5f * value + 0.25f * voice) * 8f) / 8f;
            }

            var fade = i > frames - release ? (float)(frames - i) / release : 1f;
            samples[i] = value * fade;
        }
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

/// <summary>One syllable of a voice's phrase: semitones from the direction's pitch, how long, on which vowel, after which consonant.</summary>
public readonly record struct Syllable(int Semitones, double Seconds, Vowel Vowel, Consonant Consonant);
