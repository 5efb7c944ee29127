namespace Posebox.Content;

/// <summary>
/// Plays a composition into mono samples: each note is synthesised into the span it sounds in,
/// the melody gets a dotted-eighth echo, and the mix is scaled to a fixed peak. Loops over
/// samples allocate nothing; the only allocations are the two buffers of the whole song.
/// </summary>
public static class SongRenderer
{
    private const float Peak = 0.9f;

    public static float[] Render(Composition composition)
    {
        var rate = composition.SampleRate;
        var mix = new float[composition.Frames];
        var lead = new float[composition.Frames];
        var noise = new Noise(0xC0FFEEu + (uint)composition.Plan.Index * 2654435761u);
        foreach (var note in composition.Events)
        {
            var start = (int)Math.Round(note.TimeMs * rate / 1000);
            var gate = Math.Max(1, (int)Math.Round(note.LengthMs * rate / 1000));
            var frequency = Synth.Hz(note.Pitch);
            switch (note.Instrument)
            {
                case Instrument.Lead:
                    Lead(lead, start, gate, frequency, note.Velocity * 0.32f, composition.Plan.Lead, rate, ref noise);
                    break;
                case Instrument.Bass:
                    Bass(mix, start, gate, frequency, note.Velocity * 0.15f, composition.Plan.Bass, rate);
                    break;
                case Instrument.Pad:
                    Pad(mix, start, gate, frequency, note.Velocity * 0.055f, rate);
                    break;
                case Instrument.Organ:
                    Organ(mix, start, gate, frequency, note.Velocity * 0.06f, rate);
                    break;
                case Instrument.Stab:
                    Stab(mix, start, gate, frequency, note.Velocity * 0.12f, rate);
                    break;
                case Instrument.Arp:
                    Arp(mix, start, gate, frequency, note.Velocity * 0.11f, rate);
                    break;
                case Instrument.Kick:
                    Kick(mix, start, note.Velocity * 0.5f, rate, ref noise);
                    break;
                case Instrument.Snare:
                    Snare(mix, start, note.Velocity * 0.55f, rate, ref noise);
                    break;
                case Instrument.Clap:
                    Clap(mix, start, note.Velocity * 0.55f, rate, ref noise);
                    break;
                case Instrument.Hat:
                    Hat(mix, start, note.Velocity * 0.26f, 0.035, rate, ref noise);
                    break;
                case Instrument.OpenHat:
                    Hat(mix, start, note.Velocity * 0.2f, 0.16, rate, ref noise);
                    break;
                case Instrument.Crash:
                    Hat(mix, start, note.Velocity * 0.2f, 0.9, rate, ref noise);
                    break;
            }
        }

        var echo = (int)Math.Round(3 * composition.BeatMs / 4 * rate / 1000);
        for (var i = echo; i < lead.Length; i++)
        {
            lead[i] += 0.3f * lead[i - echo];
        }

        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] += lead[i];
        }

        Normalise(mix, rate);
        return mix;
    }

    private static void Normalise(float[] samples, int rate)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        var gain = peak > 0f ? Peak / peak : 0f;
        var fade = Math.Min(samples.Length, rate / 5);
        for (var i = 0; i < samples.Length; i++)
        {
            var fromEnd = samples.Length - 1 - i;
            samples[i] *= fromEnd < fade ? gain * fromEnd / fade : gain;
        }
    }

    private static void Lead(float[] bus, int start, int gate, double frequency, float level, LeadTone tone, int rate, ref Noise noise)
    {
        var envelope = tone switch
        {
            LeadTone.Bell => new Envelope(rate, 0.003, 0.35, 0.45f, 0.18, gate),
            LeadTone.Flute => new Envelope(rate, 0.04, 0.3, 0.85f, 0.12, gate),
            LeadTone.Chip => new Envelope(rate, 0.002, 0.2, 0.7f, 0.03, gate),
            _ => new Envelope(rate, 0.006, 0.25, 0.7f, 0.1, gate),
        };
        var end = Math.Min(bus.Length, start + envelope.Frames);
        var dt = (float)(frequency / rate);
        var vibratoStep = 5.5f / rate;
        var vibratoDelay = (int)(0.18 * rate);
        var brightness = 1f;
        var brightnessFall = Synth.Decay(0.18, rate);
        var lowPass = Synth.OnePole(Math.Min(frequency * 5, 7000), rate);
        float phase = 0f, detuned = 0.5f, modulator = 0f, vibrato = 0f, filtered = 0f, low = 0f, band = 0f;
        for (var i = start; i < end; i++)
        {
            var n = i - start;
            var depth = n < vibratoDelay ? 0f : MathF.Min(1f, (n - vibratoDelay) * (4f / rate));
            var wobble = 1f + 0.004f * depth * Wavetable.Sine.Sample(vibrato);
            vibrato += vibratoStep;
            var step = dt * wobble;
            float value;
            switch (tone)
            {
                case LeadTone.Bell:
                    value = Wavetable.Sine.Sample(phase + 0.22f * brightness * Wavetable.Sine.Sample(modulator));
                    modulator += 2f * step;
                    modulator -= MathF.Floor(modulator);
                    break;
                case LeadTone.Square:
                    filtered += lowPass * (Synth.Pulse(phase, step, 0.5f) - filtered);
                    value = 0.7f * filtered;
                    break;
                case LeadTone.Saw:
                {
                    var raw = 0.5f * (Synth.Saw(phase, step) + Synth.Saw(detuned, step * 1.004f));
                    detuned += step * 1.004f;
                    detuned -= MathF.Floor(detuned);
                    var f = MathF.Min(0.9f, 6.2832f * (float)frequency * (2f + 5f * brightness) / rate);
                    low += f * band;
                    band += f * (raw - low - 0.9f * band);
                    value = 0.8f * low;
                    break;
                }

                case LeadTone.Flute:
                    value = Wavetable.Flute.Sample(phase);
                    filtered += 0.1f * (noise.Next() - filtered);
                    value = 0.8f * value + 0.5f * filtered;
                    break;
                default:
                    value = 0.5f * Synth.Pulse(phase, step, 0.25f);
                    break;
            }

            phase += step;
            phase -= MathF.Floor(phase);
            brightness *= brightnessFall;
            bus[i] += value * envelope.Next() * level;
        }
    }

    private static void Bass(float[] bus, int start, int gate, double frequency, float level, BassTone tone, int rate)
    {
        var envelope = tone == BassTone.Sub
            ? new Envelope(rate, 0.004, 0.3, 0.6f, 0.06, gate)
            : new Envelope(rate, 0.002, 0.15, 0.55f, 0.04, gate);
        var end = Math.Min(bus.Length, start + envelope.Frames);
        var dt = (float)(frequency / rate);
        var sweep = 1f;
        var sweepFall = Synth.Decay(tone == BassTone.Saw ? 0.12 : 0.08, rate);
        var floorHz = tone == BassTone.Saw ? 150f : 180f;
        var rangeHz = tone == BassTone.Saw ? 1400f : 900f;
        var damping = tone == BassTone.Saw ? 0.35f : 1f;
        float phase = 0f, low = 0f, band = 0f;
        for (var i = start; i < end; i++)
        {
            float value;
            if (tone == BassTone.Sub)
            {
                value = Wavetable.Sub.Sample(phase);
            }
            else
            {
                var raw = tone == BassTone.Saw ? Synth.Saw(phase, dt) : Synth.Pulse(phase, dt, 0.5f);
                var f = MathF.Min(0.9f, 6.2832f * (floorHz + rangeHz * sweep) / rate);
                low += f * band;
                band += f * (raw - low - damping * band);
                value = low;
                sweep *= sweepFall;
            }

            phase += dt;
            phase -= MathF.Floor(phase);
            bus[i] += value * envelope.Next() * level;
        }
    }

    private static void Pad(float[] bus, int start, int gate, double frequency, float level, int rate)
    {
        var envelope = new Envelope(rate, 0.12, 0.8, 0.85f, 0.35, gate);
        var end = Math.Min(bus.Length, start + envelope.Frames);
        var dt = (float)(frequency / rate);
        var lowPass = Synth.OnePole(1400, rate);
        var detuned = dt * 1.006f;
        float a = 0f, b = 0.5f, filtered = 0f;
        for (var i = start; i < end; i++)
        {
            var raw = 1.4f * (Synth.Saw(a, dt) + Synth.Saw(b, detuned));
            a += dt;
            a -= MathF.Floor(a);
            b += detuned;
            b -= MathF.Floor(b);
            filtered += lowPass * (raw - filtered);
            bus[i] += filtered * envelope.Next() * level;
        }
    }

    private static void Organ(float[] bus, int start, int gate, double frequency, float level, int rate)
    {
        var envelope = new Envelope(rate, 0.01, 1, 1f, 0.08, gate);
        var end = Math.Min(bus.Length, start + envelope.Frames);
        var dt = (float)(frequency / rate);
        var tremoloStep = 6f / rate;
        float phase = 0f, tremolo = 0f;
        for (var i = start; i < end; i++)
        {
            var value = Wavetable.Organ.Sample(phase);
            phase += dt;
            phase -= MathF.Floor(phase);
            tremolo += tremoloStep;
            bus[i] += value * (1f + 0.1f * Wavetable.Sine.Sample(tremolo)) * envelope.Next() * level;
        }
    }

    private static void Stab(float[] bus, int start, int gate, double frequency, float level, int rate)
    {
        var envelope = new Envelope(rate, 0.003, 0.09, 0f, 0.06, gate);
        var end = Math.Min(bus.Length, start + envelope.Frames);
        var dt = (float)(frequency / rate);
        var lowPass = Synth.OnePole(2500, rate);
        float a = 0f, b = 0.5f, filtered = 0f;
        for (var i = start; i < end; i++)
        {
            var raw = Synth.Saw(a, dt) + Synth.Saw(b, dt * 1.005f);
            a += dt;
            a -= MathF.Floor(a);
            b += dt * 1.005f;
            b -= MathF.Floor(b);
            filtered += lowPass * (raw - filtered);
            bus[i] += filtered * envelope.Next() * level;
        }
    }

    private static void Arp(float[] bus, int start, int gate, double frequency, float level, int rate)
    {
        var envelope = new Envelope(rate, 0.002, 0.16, 0f, 0.08, gate);
        var end = Math.Min(bus.Length, start + envelope.Frames);
        var dt = (float)(frequency / rate);
        var phase = 0f;
        for (var i = start; i < end; i++)
        {
            var value = Wavetable.Hollow.Sample(phase);
            phase += dt;
            phase -= MathF.Floor(phase);
            bus[i] += value * envelope.Next() * level;
        }
    }

    private static void Kick(float[] bus, int start, float level, int rate, ref Noise noise)
    {
        var end = Math.Min(bus.Length, start + (int)(0.45 * rate));
        var amplitude = 1f;
        var amplitudeFall = Synth.Decay(0.16, rate);
        var sweep = 1f;
        var sweepFall = Synth.Decay(0.035, rate);
        var click = (int)(0.002 * rate);
        var phase = 0f;
        for (var i = start; i < end; i++)
        {
            var hz = 48f + 110f * sweep;
            var value = Wavetable.Sine.Sample(phase) * amplitude;
            if (i - start < click)
            {
                value += 0.3f * noise.Next();
            }

            phase += hz / rate;
            sweep *= sweepFall;
            amplitude *= amplitudeFall;
            bus[i] += value * level;
        }
    }

    private static void Snare(float[] bus, int start, float level, int rate, ref Noise noise)
    {
        var end = Math.Min(bus.Length, start + (int)(0.3 * rate));
        var tone = 1f;
        var toneFall = Synth.Decay(0.045, rate);
        var rattle = 1f;
        var rattleFall = Synth.Decay(0.075, rate);
        var highPass = Synth.OnePole(1200, rate);
        float phase = 0f, low = 0f;
        for (var i = start; i < end; i++)
        {
            var white = noise.Next();
            low += highPass * (white - low);
            var value = 0.6f * Wavetable.Sine.Sample(phase) * tone + (white - low) * rattle;
            phase += 185f / rate;
            tone *= toneFall;
            rattle *= rattleFall;
            bus[i] += value * level;
        }
    }

    private static void Clap(float[] bus, int start, float level, int rate, ref Noise noise)
    {
        var end = Math.Min(bus.Length, start + (int)(0.3 * rate));
        var burst = (int)(0.011 * rate);
        var tailFall = Synth.Decay(0.09, rate);
        var burstFall = Synth.Decay(0.004, rate);
        var f = 6.2832f * 1300f / rate;
        float low = 0f, band = 0f, tail = 1f, hit = 1f;
        for (var i = start; i < end; i++)
        {
            var n = i - start;
            if (n < 3 * burst && n % burst == 0)
            {
                hit = 1f;
            }

            var white = noise.Next();
            low += f * band;
            band += f * (white - low - 0.7f * band);
            var amplitude = n < 3 * burst ? hit : tail;
            hit *= burstFall;
            if (n >= 3 * burst)
            {
                tail *= tailFall;
            }

            bus[i] += 2f * band * amplitude * level;
        }
    }

    private static void Hat(float[] bus, int start, float level, double decay, int rate, ref Noise noise)
    {
        var fall = Synth.Decay(decay, rate);
        var end = Math.Min(bus.Length, start + Synth.FramesToSilence(fall));
        var lowPass = Synth.OnePole(7000, rate);
        float low = 0f, amplitude = 1f;
        for (var i = start; i < end; i++)
        {
            var white = noise.Next();
            low += lowPass * (white - low);
            bus[i] += (white - low) * amplitude * level;
            amplitude *= fall;
        }
    }
}
