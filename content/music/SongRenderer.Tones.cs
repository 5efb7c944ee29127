using System.Runtime.Intrinsics;
using Posebox.Analysis;
using Posebox.Content.Sound;

namespace Posebox.Content.Music;

/// <summary>The pitched voices: a note of a patch by its engine (FM, subtractive, plucked, wavetable, vocal), with its chiff.</summary>
public static partial class SongRenderer
{
    // Each voice below runs its note from the note's start, so its state is the same at every
    // frame whichever segment asks, and writes its sample for every frame from `at` (the first
    // the segment holds) to `stop` into `output`, which begins at `at`.

    private static void Tone(Span<float> output, int at, int start, int stop, int gate, double frequency, Patch patch, int rate, ref Noise noise, float[] line)
    {
        // Any engine not named here plays as a wavetable. The engines assign their samples rather
        // than add them, so whatever the buffer held before is overwritten, and the chiff has to
        // come after.
        switch (patch.Engine)
        {
            case SynthEngine.Fm:
                Fm(output, at, start, stop, gate, frequency, patch, rate, ref noise);
                break;
            case SynthEngine.Subtractive:
                Subtractive(output, at, start, stop, gate, frequency, patch, rate, ref noise);
                break;
            case SynthEngine.Pluck:
                Pluck(output, at, start, stop, gate, frequency, patch, rate, ref noise, line);
                break;
            case SynthEngine.Vocal:
                Vocal(output, at, start, stop, gate, frequency, patch, rate, ref noise);
                break;
            default:
                Table(output, at, start, stop, gate, frequency, patch, rate, ref noise);
                break;
        }

        if (patch.Chiff > 0f)
        {
            AddChiff(output, at, start, stop, patch.Chiff, rate);
        }

        if (patch.Bits > 0)
        {
            // Rounds to a grid of 1 / levels: 8 bits give 128 levels, so 0.3 becomes 38 / 128 =
            // 0.297. The envelope is already applied, so a quiet tail moves in coarse steps and
            // drops to 0 below half a step. It keeps no state, so segments agree.
            var levels = (float)(1 << (patch.Bits - 1));
            foreach (ref var sample in output)
            {
                sample = MathF.Round(sample * levels) / levels;
            }
        }
    }

    /// <summary>
    /// Adds the chiff to the frames of a note's first 6 ms that the output holds. Its noise is
    /// seeded by the note's start frame alone, so it is the same whichever segment asks.
    /// </summary>
    private static void AddChiff(Span<float> output, int at, int start, int stop, float level, int rate)
    {
        var frames = (int)(0.006 * rate);
        // A generator of its own, so these draws leave the shared stream where Schedule expects
        // it.
        var noise = new Noise(0x51FFu ^ (uint)start * 2246822519u);
        var highPass = Synth.OnePole(2500, rate);
        var low = 0f;
        // Stops at the note's end when that comes before the chiff's, which keeps the writes
        // inside output.
        var end = Math.Min(stop, start + frames);
        for (var i = start; i < end; i++)
        {
            var white = noise.Next();
            low += highPass * (white - low);
            // The filter runs from the note's start even when the segment begins partway through
            // the chiff; only the adding waits for at.
            if (i >= at)
            {
                output[i - at] += level * (1f - (float)(i - start) / frames) * (white - low);
            }
        }
    }

    /// <summary>Where an FM note's sidebands should end, in Hz.</summary>
    private const double FmTopHz = 16000;

    /// <summary>The modulator frequency above which its feedback is cut back in proportion, in Hz.</summary>
    private const double FeedbackHz = 700;

    /// <summary>Feedback beyond this, in cycles, turns the modulator to noise.</summary>
    private const float MostFeedback = 0.16f;

    private static void Fm(Span<float> output, int at, int start, int stop, int gate, double frequency, Patch patch, int rate, ref Noise noise)
    {
        var envelope = EnvelopeOf(patch, gate, rate);
        var drift = new PitchDrift(patch, rate);
        var breath = new Breath(patch.Breath);
        var shaper = new Shaper(patch.Drive);
        var dt = (float)(frequency / rate);
        var (ratio, ratio2, feedback) = (patch.Ratio, patch.Ratio2, patch.Feedback);

        // Sidebands run out to about (index + 2) modulator frequencies either side of the
        // carrier, and feedback turns the modulator from a sine into a saw, whose harmonics go on
        // without end: a high note gets less of both, so its spectrum ends under the band's top
        // instead of folding back off it as tones that sweep against the note.
        var modulatorHz = frequency * Math.Max(ratio, ratio2);
        var bandwidth = (float)Math.Min(1.0, FmTopHz / (frequency + modulatorHz * (patch.Index + 2)));
        feedback *= Math.Min(1f, (float)(FeedbackHz / (frequency * ratio)));
        feedback = Math.Min(feedback, MostFeedback);
        var held = bandwidth * patch.IndexSustain / TwoPi;
        var index = bandwidth * (patch.Index - patch.IndexSustain) / TwoPi;
        var indexFall = Synth.Decay(patch.IndexDecay, rate);
        var index2 = bandwidth * patch.Index2 / TwoPi;
        var index2Fall = Synth.Decay(patch.Index2Decay, rate);
        float carrier = 0f, modulator = 0f, modulator2 = 0f, last = 0f;
        for (var i = start; i < stop; i++)
        {
            var step = dt * drift.Next();

            // Without feedback, no frame waits on the one before for its modulator.
            var modulation = feedback != 0f ? Wavetable.Sine.Sample(modulator + feedback * last) : Wavetable.Sine.SampleWrapped(modulator);
            last = modulation;
            var depth = (held + index) * modulation;
            if (index2 > 1e-5f)
            {
                depth += index2 * Wavetable.Sine.SampleWrapped(modulator2);
            }

            var value = Wavetable.Sine.Sample(carrier + depth);
            carrier = Wrap(carrier + step);
            modulator = Wrap(modulator + step * ratio);
            modulator2 = Wrap(modulator2 + step * ratio2);
            index *= indexFall;
            index2 *= index2Fall;
            value = shaper.Shape(value + breath.Next(ref noise));
            var sample = value * envelope.Next();
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }

    /// <summary>
    /// One to three oscillators through an optional resonant low-pass whose cutoff can start high
    /// and fall.
    /// </summary>
    private static void Subtractive(Span<float> output, int at, int start, int stop, int gate, double frequency, Patch patch, int rate, ref Noise noise)
    {
        var envelope = EnvelopeOf(patch, gate, rate);
        var drift = new PitchDrift(patch, rate);
        var breath = new Breath(patch.Breath);
        var shaper = new Shaper(patch.Drive);
        var dt = (float)(frequency / rate);
        // Spread is in cents, 1200 to the octave, turned into a frequency factor by a first-order
        // approximation: 12 cents give 1.0069, so 440 Hz is paired with 443.05 Hz.
        var spread = 1f + patch.Spread * (MathF.Log(2f) / 1200f);
        var wave = patch.Wave;
        var width = patch.PulseWidth;
        var filtered = patch.Cutoff > 0f;
        // Contains the note's own frequency, so Cutoff and CutoffEnvelope act as multiples of the
        // pitch: a cutoff of 4 on a 220 Hz note lies at 880 Hz. The filter thus follows the
        // keyboard, but not the vibrato.
        var perHz = TwoPi * (float)frequency / rate;
        var (cutoff, opening) = (patch.Cutoff, patch.CutoffEnvelope);
        var openingFall = Synth.Decay(patch.CutoffDecay, rate);
        // Resonance 0 gives a damping of 1.4 and resonance 1 gives 0.15: low damping makes the
        // filter ring, and it stays above 0 over that range.
        var damping = 1.4f - 1.25f * patch.Resonance;
        var detuned = patch.Spread > 0f;

        // The second and third oscillators run only for the waves that hear them.
        var second = wave == Waveform.SuperSaw || (detuned && wave != Waveform.Pulse && wave != Waveform.SteppedTriangle);
        var third = wave == Waveform.SuperSaw;
        // The phases start a third of a cycle apart, so the saws do not begin lined up on one
        // edge.
        float a = 0f, b = 0.33f, c = 0.67f, low = 0f, band = 0f;
        for (var i = start; i < stop; i++)
        {
            var step = dt * drift.Next();
            float raw;
            switch (wave)
            {
                case Waveform.Square:
                    raw = detuned ? 0.5f * (Synth.Pulse(a, step, 0.5f) + Synth.Pulse(b, step * spread, 0.5f)) : Synth.Pulse(a, step, 0.5f);
                    break;
                case Waveform.Pulse:
                    raw = Synth.Pulse(a, step, width);
                    break;
                case Waveform.SuperSaw:
                    // One saw is raised by spread and the other lowered by it, so the centre of
                    // the pitch stays on the note.
                    raw = 0.45f * (Synth.Saw(a, step) + 0.75f * (Synth.Saw(b, step * spread) + Synth.Saw(c, step / spread)));
                    break;
                case Waveform.SteppedTriangle:
                    var triangle = a < 0.5f ? 4f * a - 1f : 3f - 4f * a;
                    // Floors the triangle to steps of an eighth and adds half a step to centre
                    // them: 0.3 becomes 0.25 + 0.0625 = 0.3125.
                    raw = MathF.Floor(triangle * 8f) * 0.125f + 0.0625f;
                    break;
                default:
                    raw = detuned ? 0.5f * (Synth.Saw(a, step) + Synth.Saw(b, step * spread)) : Synth.Saw(a, step);
                    break;
            }

            a = Wrap(a + step);
            if (second)
            {
                b = Wrap(b + step * spread);
            }

            if (third)
            {
                c = Wrap(c + step / spread);
            }

            float value;
            if (filtered)
            {
                var f = perHz * (cutoff + opening);
                // This filter turns unstable when its coefficient grows too large, so f is capped.
                // At 44100 Hz the cap is met at about 6300 Hz, and a higher cutoff opens it no
                // further.
                f = f < 0.9f ? f : 0.9f;
                opening *= openingFall;
                // low takes the previous band, and band then takes the new low; the filter depends
                // on this order.
                low += f * band;
                band += f * (raw - low - damping * band);
                value = low;
            }
            else
            {
                value = raw;
            }

            value = shaper.Shape(value + breath.Next(ref noise));
            var sample = value * envelope.Next();
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }

    /// <summary>
    /// Karplus-Strong: one period of filtered noise into a delay line a period long, read back
    /// through a gentle low-pass and fed in again a little quieter, so high harmonics die first.
    /// </summary>
    private static void Pluck(Span<float> output, int at, int start, int stop, int gate, double frequency, Patch patch, int rate, ref Noise noise, float[] line)
    {
        var envelope = EnvelopeOf(patch, gate, rate);
        var shaper = new Shaper(patch.Drive);
        var period = rate / frequency;

        // The loop's low-pass delays low frequencies by (1 - a) / a frames; the line is that much shorter to stay in tune.
        var a = 0.35f + 0.6f * patch.Brightness;
        var delay = Math.Clamp(period - (1 - a) / a, 2, RenderScratch.LineLength - 2);
        var whole = (int)delay;
        var fraction = (float)(delay - whole);
        var loss = (float)Math.Pow(10, -3 * period / (rate * patch.Ring));
        var burst = (int)Math.Round(period);
        var burstColour = 0.15f + 0.85f * patch.Brightness;

        // A string's top rolls off; the noise of the burst would otherwise reach the band's top.
        var top = Synth.OnePole(PluckTopHz, rate);
        var topped = 0f;
        const int mask = RenderScratch.LineLength - 1;
        line.AsSpan(RenderScratch.LineLength - whole - 2).Clear();
        float excitation = 0f, loop = 0f;
        var write = 0;
        for (var i = start; i < stop; i++)
        {
            var white = noise.Next();
            var input = 0f;
            if (i - start < burst)
            {
                excitation += burstColour * (white - excitation);
                input = excitation;
            }

            var read = (1f - fraction) * line[(write - whole) & mask] + fraction * line[(write - whole - 1) & mask];
            loop += a * (read - loop);
            var value = input + loss * loop;
            line[write & mask] = value;
            write++;
            topped += top * (value - topped);
            var sample = shaper.Shape(topped) * envelope.Next();
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }

    /// <summary>Where a plucked string's tone is rolled off, in Hz.</summary>
    private const double PluckTopHz = 11000;

    private static void Table(Span<float> output, int at, int start, int stop, int gate, double frequency, Patch patch, int rate, ref Noise noise)
    {
        var envelope = EnvelopeOf(patch, gate, rate);
        var drift = new PitchDrift(patch, rate);
        var breath = new Breath(patch.Breath);
        var shaper = new Shaper(patch.Drive);
        // Waves without a table of their own here, such as the saws and pulses, play as a plain
        // sine.
        var table = patch.Wave switch
        {
            Waveform.Organ => Wavetable.Organ,
            Waveform.Flute => Wavetable.Flute,
            Waveform.Hollow => Wavetable.Hollow,
            Waveform.Sub => Wavetable.Sub,
            _ => Wavetable.Sine,
        };
        var dt = (float)(frequency / rate);
        var phase = 0f;
        for (var i = start; i < stop; i++)
        {
            var value = table.SampleWrapped(phase);
            // The drift scales the step, not the phase, so a change of pitch never makes the
            // waveform jump.
            phase = Wrap(phase + dt * drift.Next());
            value = shaper.Shape(value + breath.Next(ref noise));
            var sample = value * envelope.Next();
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }

    /// <summary>A saw, wavering as a voice does, through the formants of the patch's vowel.</summary>
    private static void Vocal(Span<float> output, int at, int start, int stop, int gate, double frequency, Patch patch, int rate, ref Noise noise)
    {
        var envelope = EnvelopeOf(patch, gate, rate);
        var drift = new PitchDrift(patch, rate);
        var breath = new Breath(patch.Breath);
        var dt = (float)(frequency / rate);
        var first = new Biquad();
        var second = new Biquad();
        var third = new Biquad();
        // The formants are set once from the vowel and do not follow the note, so the vowel keeps
        // its character across pitches.
        first.SetBandPass(patch.Vowel.F1, 110, rate);
        second.SetBandPass(patch.Vowel.F2, 140, rate);
        third.SetBandPass(patch.Vowel.F3, 200, rate);

        // The three formants filter the same source: side by side, each rounded as it would be alone.
        var formants = new BiquadBank(first, second, third);
        var a = 0f;
        for (var i = start; i < stop; i++)
        {
            var step = dt * drift.Next();
            // Breath joins the saw ahead of the filters, so it takes on the vowel's colour as
            // well.
            var source = 0.7f * Synth.Saw(a, step) + breath.Next(ref noise);
            a = Wrap(a + step);
            var y = formants.Process(source);
            // The elements come in the order the filters were given to the bank, so the higher
            // formants are the quieter ones, at 0.7 and 0.35 of the first.
            var value = 2.5f * ((float)y.GetElement(0) + 0.7f * (float)y.GetElement(1) + 0.35f * (float)y.GetElement(2));
            var sample = value * envelope.Next();
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }
}
