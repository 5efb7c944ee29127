using System.Numerics;

namespace Posebox.Content;

/// <summary>
/// Plays a composition into mono samples: each note is synthesised into the span it sounds in,
/// the melody gets a dotted-eighth echo, and the mix is scaled to a fixed peak. Loops over
/// samples allocate nothing; the caller owns the two whole-song buses and can reuse them.
/// </summary>
/// <remarks>
/// With more than one worker the song is cut into segments rendered side by side. A segment
/// replays every note that sounds in it from the note's start, writing only its own samples,
/// so each sample still sums the same notes in the same order and comes out bit for bit as in
/// one pass. The noise stream the drums and the flute draw from is shared by the notes in turn,
/// so a note's place in it is worked out up front from how many draws the notes before it make.
/// </remarks>
public static class SongRenderer
{
    /// <summary>
    /// The longest a segment gets, about four seconds: the longest notes (a crash rings for
    /// eight) are replayed by only a few segments, and a song of a minute still splits into over
    /// a dozen.
    /// </summary>
    public const int SegmentFrames = 1 << 17;

    private const float Peak = 0.9f;

    // Seconds for the cymbals' noise to fall by 1/e.
    private const double HatDecay = 0.035;
    private const double OpenHatDecay = 0.16;
    private const double CrashDecay = 0.9;

    public static float[] Render(Composition composition)
    {
        var mix = new float[composition.Frames];
        Render(composition, mix, new float[composition.Frames], workers: 1);
        return mix;
    }

    /// <summary>
    /// Renders the song into the first <see cref="Composition.Frames"/> samples of
    /// <paramref name="mix"/>, using as many of <paramref name="lead"/> for the melody before it
    /// is mixed in. Whatever the buffers held before is overwritten.
    /// </summary>
    public static void Render(Composition composition, float[] mix, float[] lead, int workers) => Render(composition, mix, lead, workers, SegmentFrames);

    internal static void Render(Composition composition, float[] mix, float[] lead, int workers, int segmentFrames)
    {
        var frames = composition.Frames;
        ArgumentOutOfRangeException.ThrowIfLessThan(mix.Length, frames, nameof(mix));
        ArgumentOutOfRangeException.ThrowIfLessThan(lead.Length, frames, nameof(lead));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(workers);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(segmentFrames);
        var rate = composition.SampleRate;
        var seed = new Noise(0xC0FFEEu + (uint)composition.Plan.Index * 2654435761u);
        if (workers == 1 || frames <= segmentFrames)
        {
            var notes = Schedule(composition, seed, noiseAtStart: false, out _);
            RenderSegment(composition, notes, 0, mix, lead, 0, frames, seed);
        }
        else
        {
            var notes = Schedule(composition, seed, noiseAtStart: true, out var longest);

            // Whole rounds of segments, one per worker, so the last round leaves no worker idle.
            var segments = (frames + segmentFrames - 1) / segmentFrames;
            segments = (segments + workers - 1) / workers * workers;
            var length = (frames + segments - 1) / segments;
            Parallel.For(0, segments, new ParallelOptions { MaxDegreeOfParallelism = workers }, s =>
            {
                var from = Math.Min(frames, s * length);
                var to = Math.Min(frames, from + length);
                RenderSegment(composition, notes, FirstSounding(notes, from - longest), mix, lead, from, to, null);
            });
        }

        var echo = (int)Math.Round(3 * composition.BeatMs / 4 * rate / 1000);
        var peak = MixInEchoedLead(mix.AsSpan(0, frames), lead.AsSpan(0, frames), echo);
        Normalise(mix.AsSpan(0, frames), peak, rate);
    }

    /// <summary>
    /// Adds the melody's echo to the melody and the melody to the mix; returns the mix's peak.
    /// A sample's echo comes from exactly <paramref name="echo"/> samples before it, so within a
    /// run that long none feeds another and the run goes by vectors, each sample getting the same
    /// operations in the same order as one at a time.
    /// </summary>
    internal static float MixInEchoedLead(Span<float> mix, Span<float> lead, int echo)
    {
        var width = Vector<float>.Count;
        var peaks = Vector<float>.Zero;
        var peak = 0f;
        for (var run = 0; run < mix.Length; run += echo)
        {
            var end = Math.Min(mix.Length, run + echo);
            var i = run;
            if (run >= echo)
            {
                for (; i + width <= end; i += width)
                {
                    var echoed = new Vector<float>(lead[i..]) + 0.3f * new Vector<float>(lead[(i - echo)..]);
                    echoed.CopyTo(lead[i..]);
                    var sum = new Vector<float>(mix[i..]) + echoed;
                    sum.CopyTo(mix[i..]);
                    peaks = Vector.Max(peaks, Vector.Abs(sum));
                }

                for (var j = i; j < end; j++)
                {
                    lead[j] += 0.3f * lead[j - echo];
                }
            }

            for (; i < end; i++)
            {
                mix[i] += lead[i];
                peak = MathF.Max(peak, MathF.Abs(mix[i]));
            }
        }

        for (var lane = 0; lane < width; lane++)
        {
            peak = MathF.Max(peak, peaks[lane]);
        }

        return peak;
    }

    /// <summary>
    /// Every note's frames, and with <paramref name="noiseAtStart"/> the noise generator as the
    /// note finds it; <paramref name="longest"/> is the most frames any note sounds.
    /// </summary>
    private static Voice[] Schedule(Composition composition, Noise seed, bool noiseAtStart, out int longest)
    {
        var rate = composition.SampleRate;
        var frames = composition.Frames;
        var plan = composition.Plan;
        var notes = new Voice[composition.Events.Count];
        var noise = seed;
        longest = 0;
        for (var e = 0; e < notes.Length; e++)
        {
            var note = composition.Events[e];
            var start = (int)Math.Round(note.TimeMs * rate / 1000);
            var gate = Math.Max(1, (int)Math.Round(note.LengthMs * rate / 1000));
            var end = Math.Min(frames, start + Length(note.Instrument, gate, plan, rate));
            notes[e] = new Voice(note, start, gate, end, noise);
            longest = Math.Max(longest, end - start);
            if (noiseAtStart)
            {
                noise.Skip(NoiseDraws(note.Instrument, plan.Lead, start, end, rate));
            }
        }

        return notes;
    }

    /// <summary>The first note that can still sound at <paramref name="frame"/>, given notes start in order.</summary>
    private static int FirstSounding(Voice[] notes, int frame)
    {
        int low = 0, high = notes.Length;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (notes[middle].Start < frame)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        return low;
    }

    /// <summary>
    /// Renders samples <paramref name="from"/> to <paramref name="to"/> of both buses. With a
    /// <paramref name="running"/> noise generator the notes draw from it in turn (a single pass
    /// over the whole song); without, each starts from the generator it was scheduled with.
    /// </summary>
    private static void RenderSegment(Composition composition, Voice[] notes, int first, float[] mix, float[] lead, int from, int to, Noise? running)
    {
        var rate = composition.SampleRate;
        var plan = composition.Plan;
        var mixBus = mix.AsSpan(from, to - from);
        var leadBus = lead.AsSpan(from, to - from);
        mixBus.Clear();
        leadBus.Clear();
        var shared = running ?? default;
        for (var e = first; e < notes.Length && notes[e].Start < to; e++)
        {
            var voice = notes[e];
            if (voice.End <= from)
            {
                continue;
            }

            var noise = running.HasValue ? shared : voice.Noise;
            var note = voice.Note;
            var (start, end, gate) = (voice.Start, voice.End, voice.Gate);
            var frequency = Synth.Hz(note.Pitch);
            switch (note.Instrument)
            {
                case Instrument.Lead:
                    Lead(leadBus, from, start, end, gate, frequency, note.Velocity * 0.32f, plan.Lead, rate, ref noise);
                    break;
                case Instrument.Bass:
                    Bass(mixBus, from, start, end, gate, frequency, note.Velocity * 0.15f, plan.Bass, rate);
                    break;
                case Instrument.Pad:
                    Pad(mixBus, from, start, end, gate, frequency, note.Velocity * 0.055f, rate);
                    break;
                case Instrument.Organ:
                    Organ(mixBus, from, start, end, gate, frequency, note.Velocity * 0.06f, rate);
                    break;
                case Instrument.Stab:
                    Stab(mixBus, from, start, end, gate, frequency, note.Velocity * 0.12f, rate);
                    break;
                case Instrument.Arp:
                    Arp(mixBus, from, start, end, gate, frequency, note.Velocity * 0.11f, rate);
                    break;
                case Instrument.Kick:
                    Kick(mixBus, from, start, end, note.Velocity * 0.5f, rate, ref noise);
                    break;
                case Instrument.Snare:
                    Snare(mixBus, from, start, end, note.Velocity * 0.55f, rate, ref noise);
                    break;
                case Instrument.Clap:
                    Clap(mixBus, from, start, end, note.Velocity * 0.55f, rate, ref noise);
                    break;
                case Instrument.Hat:
                    Hat(mixBus, from, start, end, note.Velocity * 0.26f, HatDecay, rate, ref noise);
                    break;
                case Instrument.OpenHat:
                    Hat(mixBus, from, start, end, note.Velocity * 0.2f, OpenHatDecay, rate, ref noise);
                    break;
                case Instrument.Crash:
                    Hat(mixBus, from, start, end, note.Velocity * 0.2f, CrashDecay, rate, ref noise);
                    break;
            }

            shared = noise;
        }
    }

    /// <summary>How many frames a note sounds from its start, release or decay included.</summary>
    private static int Length(Instrument instrument, int gate, SongPlan plan, int rate) => instrument switch
    {
        Instrument.Lead => LeadEnvelope(plan.Lead, gate, rate).Frames,
        Instrument.Bass => BassEnvelope(plan.Bass, gate, rate).Frames,
        Instrument.Pad => PadEnvelope(gate, rate).Frames,
        Instrument.Organ => OrganEnvelope(gate, rate).Frames,
        Instrument.Stab => StabEnvelope(gate, rate).Frames,
        Instrument.Arp => ArpEnvelope(gate, rate).Frames,
        Instrument.Kick => (int)(0.45 * rate),
        Instrument.Snare or Instrument.Clap => (int)(0.3 * rate),
        Instrument.Hat => Synth.FramesToSilence(Synth.Decay(HatDecay, rate)),
        Instrument.OpenHat => Synth.FramesToSilence(Synth.Decay(OpenHatDecay, rate)),
        Instrument.Crash => Synth.FramesToSilence(Synth.Decay(CrashDecay, rate)),
        _ => 0,
    };

    /// <summary>How many values a note takes from the noise generator when it sounds from start to end.</summary>
    private static int NoiseDraws(Instrument instrument, LeadTone lead, int start, int end, int rate)
    {
        var frames = Math.Max(0, end - start);
        return instrument switch
        {
            Instrument.Lead => lead == LeadTone.Flute ? frames : 0,
            Instrument.Kick => Math.Min(frames, KickClick(rate)),
            Instrument.Snare or Instrument.Clap or Instrument.Hat or Instrument.OpenHat or Instrument.Crash => frames,
            _ => 0,
        };
    }

    private static int KickClick(int rate) => (int)(0.002 * rate);

    /// <summary>Scales the song to the fixed peak, fading out its last fifth of a second.</summary>
    internal static void Normalise(Span<float> samples, float peak, int rate)
    {
        var gain = peak > 0f ? Peak / peak : 0f;
        var fade = Math.Min(samples.Length, rate / 5);
        var steady = samples[..(samples.Length - fade)];
        var width = Vector<float>.Count;
        var i = 0;
        for (; i + width <= steady.Length; i += width)
        {
            (new Vector<float>(steady[i..]) * gain).CopyTo(steady[i..]);
        }

        for (; i < samples.Length; i++)
        {
            var fromEnd = samples.Length - 1 - i;
            samples[i] *= fromEnd < fade ? gain * fromEnd / fade : gain;
        }
    }

    private static Envelope LeadEnvelope(LeadTone tone, int gate, int rate) => tone switch
    {
        LeadTone.Bell => new Envelope(rate, 0.003, 0.35, 0.45f, 0.18, gate),
        LeadTone.Flute => new Envelope(rate, 0.04, 0.3, 0.85f, 0.12, gate),
        LeadTone.Chip => new Envelope(rate, 0.002, 0.2, 0.7f, 0.03, gate),
        _ => new Envelope(rate, 0.006, 0.25, 0.7f, 0.1, gate),
    };

    private static Envelope BassEnvelope(BassTone tone, int gate, int rate) => tone == BassTone.Sub
        ? new Envelope(rate, 0.004, 0.3, 0.6f, 0.06, gate)
        : new Envelope(rate, 0.002, 0.15, 0.55f, 0.04, gate);

    private static Envelope PadEnvelope(int gate, int rate) => new(rate, 0.12, 0.8, 0.85f, 0.35, gate);

    private static Envelope OrganEnvelope(int gate, int rate) => new(rate, 0.01, 1, 1f, 0.08, gate);

    private static Envelope StabEnvelope(int gate, int rate) => new(rate, 0.003, 0.09, 0f, 0.06, gate);

    private static Envelope ArpEnvelope(int gate, int rate) => new(rate, 0.002, 0.16, 0f, 0.08, gate);

    // Each instrument below runs its note from the note's start so its state is the same at
    // every frame whichever segment asks, and adds to the bus (which begins at frame `from`)
    // only the frames the bus holds.

    private static void Lead(Span<float> bus, int from, int start, int end, int gate, double frequency, float level, LeadTone tone, int rate, ref Noise noise)
    {
        var envelope = LeadEnvelope(tone, gate, rate);
        var stop = Math.Min(end, from + bus.Length);
        var dt = (float)(frequency / rate);
        var vibratoStep = 5.5f / rate;
        var vibratoDelay = (int)(0.18 * rate);
        var brightness = 1f;
        var brightnessFall = Synth.Decay(0.18, rate);
        var lowPass = Synth.OnePole(Math.Min(frequency * 5, 7000), rate);
        float phase = 0f, detuned = 0.5f, modulator = 0f, vibrato = 0f, filtered = 0f, low = 0f, band = 0f;
        for (var i = start; i < stop; i++)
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
            var sample = value * envelope.Next() * level;
            if (i >= from)
            {
                bus[i - from] += sample;
            }
        }
    }

    private static void Bass(Span<float> bus, int from, int start, int end, int gate, double frequency, float level, BassTone tone, int rate)
    {
        var envelope = BassEnvelope(tone, gate, rate);
        var stop = Math.Min(end, from + bus.Length);
        var dt = (float)(frequency / rate);
        var sweep = 1f;
        var sweepFall = Synth.Decay(tone == BassTone.Saw ? 0.12 : 0.08, rate);
        var floorHz = tone == BassTone.Saw ? 150f : 180f;
        var rangeHz = tone == BassTone.Saw ? 1400f : 900f;
        var damping = tone == BassTone.Saw ? 0.35f : 1f;
        float phase = 0f, low = 0f, band = 0f;
        for (var i = start; i < stop; i++)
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
            var sample = value * envelope.Next() * level;
            if (i >= from)
            {
                bus[i - from] += sample;
            }
        }
    }

    private static void Pad(Span<float> bus, int from, int start, int end, int gate, double frequency, float level, int rate)
    {
        var envelope = PadEnvelope(gate, rate);
        var stop = Math.Min(end, from + bus.Length);
        var dt = (float)(frequency / rate);
        var lowPass = Synth.OnePole(1400, rate);
        var detuned = dt * 1.006f;
        float a = 0f, b = 0.5f, filtered = 0f;
        for (var i = start; i < stop; i++)
        {
            var raw = 1.4f * (Synth.Saw(a, dt) + Synth.Saw(b, detuned));
            a += dt;
            a -= MathF.Floor(a);
            b += detuned;
            b -= MathF.Floor(b);
            filtered += lowPass * (raw - filtered);
            var sample = filtered * envelope.Next() * level;
            if (i >= from)
            {
                bus[i - from] += sample;
            }
        }
    }

    private static void Organ(Span<float> bus, int from, int start, int end, int gate, double frequency, float level, int rate)
    {
        var envelope = OrganEnvelope(gate, rate);
        var stop = Math.Min(end, from + bus.Length);
        var dt = (float)(frequency / rate);
        var tremoloStep = 6f / rate;
        float phase = 0f, tremolo = 0f;
        for (var i = start; i < stop; i++)
        {
            var value = Wavetable.Organ.Sample(phase);
            phase += dt;
            phase -= MathF.Floor(phase);
            tremolo += tremoloStep;
            var sample = value * (1f + 0.1f * Wavetable.Sine.Sample(tremolo)) * envelope.Next() * level;
            if (i >= from)
            {
                bus[i - from] += sample;
            }
        }
    }

    private static void Stab(Span<float> bus, int from, int start, int end, int gate, double frequency, float level, int rate)
    {
        var envelope = StabEnvelope(gate, rate);
        var stop = Math.Min(end, from + bus.Length);
        var dt = (float)(frequency / rate);
        var lowPass = Synth.OnePole(2500, rate);
        float a = 0f, b = 0.5f, filtered = 0f;
        for (var i = start; i < stop; i++)
        {
            var raw = Synth.Saw(a, dt) + Synth.Saw(b, dt * 1.005f);
            a += dt;
            a -= MathF.Floor(a);
            b += dt * 1.005f;
            b -= MathF.Floor(b);
            filtered += lowPass * (raw - filtered);
            var sample = filtered * envelope.Next() * level;
            if (i >= from)
            {
                bus[i - from] += sample;
            }
        }
    }

    private static void Arp(Span<float> bus, int from, int start, int end, int gate, double frequency, float level, int rate)
    {
        var envelope = ArpEnvelope(gate, rate);
        var stop = Math.Min(end, from + bus.Length);
        var dt = (float)(frequency / rate);
        var phase = 0f;
        for (var i = start; i < stop; i++)
        {
            var value = Wavetable.Hollow.Sample(phase);
            phase += dt;
            phase -= MathF.Floor(phase);
            var sample = value * envelope.Next() * level;
            if (i >= from)
            {
                bus[i - from] += sample;
            }
        }
    }

    private static void Kick(Span<float> bus, int from, int start, int end, float level, int rate, ref Noise noise)
    {
        var stop = Math.Min(end, from + bus.Length);
        var amplitude = 1f;
        var amplitudeFall = Synth.Decay(0.16, rate);
        var sweep = 1f;
        var sweepFall = Synth.Decay(0.035, rate);
        var click = KickClick(rate);
        var phase = 0f;
        for (var i = start; i < stop; i++)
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
            if (i >= from)
            {
                bus[i - from] += value * level;
            }
        }
    }

    private static void Snare(Span<float> bus, int from, int start, int end, float level, int rate, ref Noise noise)
    {
        var stop = Math.Min(end, from + bus.Length);
        var tone = 1f;
        var toneFall = Synth.Decay(0.045, rate);
        var rattle = 1f;
        var rattleFall = Synth.Decay(0.075, rate);
        var highPass = Synth.OnePole(1200, rate);
        float phase = 0f, low = 0f;
        for (var i = start; i < stop; i++)
        {
            var white = noise.Next();
            low += highPass * (white - low);
            var value = 0.6f * Wavetable.Sine.Sample(phase) * tone + (white - low) * rattle;
            phase += 185f / rate;
            tone *= toneFall;
            rattle *= rattleFall;
            if (i >= from)
            {
                bus[i - from] += value * level;
            }
        }
    }

    private static void Clap(Span<float> bus, int from, int start, int end, float level, int rate, ref Noise noise)
    {
        var stop = Math.Min(end, from + bus.Length);
        var burst = (int)(0.011 * rate);
        var tailFall = Synth.Decay(0.09, rate);
        var burstFall = Synth.Decay(0.004, rate);
        var f = 6.2832f * 1300f / rate;
        float low = 0f, band = 0f, tail = 1f, hit = 1f;
        for (var i = start; i < stop; i++)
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

            if (i >= from)
            {
                bus[i - from] += 2f * band * amplitude * level;
            }
        }
    }

    private static void Hat(Span<float> bus, int from, int start, int end, float level, double decay, int rate, ref Noise noise)
    {
        var fall = Synth.Decay(decay, rate);
        var stop = Math.Min(end, from + bus.Length);
        var lowPass = Synth.OnePole(7000, rate);
        float low = 0f, amplitude = 1f;
        for (var i = start; i < stop; i++)
        {
            var white = noise.Next();
            low += lowPass * (white - low);
            var sample = (white - low) * amplitude * level;
            amplitude *= fall;
            if (i >= from)
            {
                bus[i - from] += sample;
            }
        }
    }

    /// <summary>A note as the renderer plays it: its frames, and the noise generator as it finds it.</summary>
    private readonly record struct Voice(NoteEvent Note, int Start, int Gate, int End, Noise Noise);
}
