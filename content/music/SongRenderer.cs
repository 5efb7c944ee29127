using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Posebox.Content.Sound;

namespace Posebox.Content.Music;

/// <summary>
/// Plays a composition into stereo: each note is synthesised by its part's patch or kit into
/// the span it sounds in and mixed into the left, right and reverb-send buses by its pan and
/// send; the shared reverb is added and the song's colour put on, then the song is mastered to
/// its loudness and written as 16-bit samples. Loops over samples allocate nothing; the caller owns the buses and can reuse
/// them from song to song.
/// </summary>
/// <remarks>
/// With more than one worker the song is cut into segments rendered side by side. A segment
/// replays every note that sounds in it from the note's start, writing only its own samples,
/// so each sample still sums the same notes in the same order and comes out bit for bit as in
/// one pass. The noise stream the drums, plucks and breath draw from is shared by the notes in
/// turn, so a note's place in it is worked out up front from how many draws the notes before it
/// make: one a frame for every note that uses noise at all. The reverb, the colour and the
/// master work in blocks of their own that do not depend on the worker count either.
/// </remarks>
public static class SongRenderer
{
    /// <summary>
    /// The longest a segment gets, about twelve seconds: a note sounding into a segment is
    /// replayed from its start, so longer segments replay less (an eighth of the notes' own work
    /// at this length); the segments come in whole rounds of workers, so even a short song keeps
    /// every worker busy.
    /// </summary>
    public const int SegmentFrames = 1 << 19;

    public const int Channels = 2;


    private const float TwoPi = 2f * MathF.PI;

    // The balance of the kit's pieces, before the kit's own levels.
    private const float KickLevel = 0.55f;
    private const float SnareLevel = 0.42f;
    private const float ClapLevel = 0.45f;
    private const float HatLevel = 0.16f;
    private const float OpenHatLevel = 0.12f;
    private const float RideLevel = 0.11f;
    private const float CrashLevel = 0.14f;
    private const float PercLevel = 0.3f;
    private const float ShakerLevel = 0.1f;

    /// <summary>The finished song, left and right in turn.</summary>
    public static short[] Render(Composition composition)
    {
        var output = new short[Channels * composition.Frames];
        Render(composition, new SongBuses(composition.Frames), output, workers: 1);
        return output;
    }

    /// <summary>
    /// Renders the song into <paramref name="buses"/> and writes it finished into the first
    /// 2 x <see cref="Composition.Frames"/> samples of <paramref name="output"/>. Whatever the
    /// buffers held before is overwritten.
    /// </summary>
    public static void Render(Composition composition, SongBuses buses, short[] output, int workers) => Render(composition, buses, output, workers, SegmentFrames);

    internal static void Render(Composition composition, SongBuses buses, short[] output, int workers, int segmentFrames)
    {
        RenderUnmastered(composition, buses, workers, segmentFrames);
        Master(composition, buses, output, workers);
    }

    /// <summary>Renders the song's notes and the reverb into <paramref name="buses"/>, to be mastered next.</summary>
    public static void RenderUnmastered(Composition composition, SongBuses buses, int workers) => RenderUnmastered(composition, buses, workers, SegmentFrames);

    /// <summary>
    /// Masters the song rendered into <paramref name="buses"/> into the first
    /// 2 x <see cref="Composition.Frames"/> samples of <paramref name="output"/>.
    /// </summary>
    public static void Master(Composition composition, SongBuses buses, short[] output, int workers) =>
        Mastering.Master(buses, composition.Frames, composition.SampleRate, output, workers);

    /// <summary>
    /// The song before mastering, left and right in turn: what its notes and the reverb make at
    /// the mix's own balance. The parts of a song rendered apart this way add up to the whole.
    /// </summary>
    public static float[] RenderUnmastered(Composition composition)
    {
        var frames = composition.Frames;
        var buses = new SongBuses(frames);
        RenderUnmastered(composition, buses, 1, SegmentFrames);
        var stereo = new float[Channels * frames];
        for (var i = 0; i < frames; i++)
        {
            stereo[2 * i] = buses.Left[i];
            stereo[2 * i + 1] = buses.Right[i];
        }

        return stereo;
    }

    internal static void RenderUnmastered(Composition composition, SongBuses buses, int workers, int segmentFrames)
    {
        var frames = composition.Frames;
        ArgumentOutOfRangeException.ThrowIfLessThan(buses.Capacity, frames, nameof(buses));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(workers);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(segmentFrames);
        var plan = composition.Plan;
        buses.Loudness = double.NaN;
        var notes = Schedule(composition, new Noise(0xC0FFEEu + (uint)plan.Index * 2654435761u), out var longest, out var longestNote);
        if (workers == 1 || frames <= segmentFrames)
        {
            var scratch = buses.TakeScratch();
            RenderSegment(composition, notes, 0, buses, 0, frames, longestNote, scratch);
            buses.ReturnScratch(scratch);
        }
        else
        {
            // Whole rounds of segments, one per worker, of about the same work each, the
            // heaviest handed out first: so no worker waits long for the last of them.
            var segments = (frames + segmentFrames - 1) / segmentFrames;
            segments = (segments + workers - 1) / workers * workers;
            var (cuts, work) = Cuts(notes, frames, segments, plan);
            var order = Enumerable.Range(0, segments).OrderByDescending(k => work[k]).ThenBy(k => k).ToArray();
            Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = workers }, k =>
            {
                var (from, to) = (cuts[k], cuts[k + 1]);
                var scratch = buses.TakeScratch();
                RenderSegment(composition, notes, FirstSounding(notes, from - longest), buses, from, to, longestNote, scratch);
                buses.ReturnScratch(scratch);
            });
        }

        buses.Loudness = SongEffects.Apply(buses, frames, composition.SampleRate, plan, workers);
    }

    /// <summary>
    /// The frames between a melody note and its first echo: the renderer mixes each melody note
    /// in again after this and after twice this, quieter, to the left and then to the right.
    /// </summary>
    public static int EchoFrames(SongPlan plan, int rate) => (int)Math.Round(plan.EchoBeats * 60 / plan.Bpm * rate);

    /// <summary>
    /// Every note's frames and the noise generator as the note finds it; <paramref name="longest"/>
    /// is the most frames any note sounds, its echoes included, <paramref name="longestNote"/> without.
    /// </summary>
    private static Voice[] Schedule(Composition composition, Noise seed, out int longest, out int longestNote)
    {
        var rate = composition.SampleRate;
        var frames = composition.Frames;
        var plan = composition.Plan;
        var notes = new Voice[composition.Events.Count];
        var noise = seed;
        var echoes = plan.Echo > 0f ? 2 * EchoFrames(plan, rate) : 0;
        longest = 0;
        longestNote = 0;
        for (var e = 0; e < notes.Length; e++)
        {
            var note = composition.Events[e];
            var start = (int)Math.Round(note.TimeMs * rate / 1000);
            var gate = Math.Max(1, (int)Math.Round(note.LengthMs * rate / 1000));
            var end = Math.Min(frames, start + Length(note.Instrument, gate, note.Velocity, plan, rate));
            var reach = note.Instrument == Instrument.Lead ? Math.Min(frames, end + echoes) : end;
            notes[e] = new Voice(note, start, gate, end, reach, noise);
            longest = Math.Max(longest, reach - start);
            longestNote = Math.Max(longestNote, end - start);
            if (UsesNoise(note.Instrument, plan))
            {
                noise.Skip(Math.Max(0, end - start));
            }
        }

        return notes;
    }

    /// <summary>
    /// Where to cut the song into <paramref name="count"/> segments of about the same work, and
    /// each one's work: a frame's work is the cost of the notes sounding in it, counted in bins
    /// of a tenth of a second. Where the cuts fall does not change a sample.
    /// </summary>
    private static (int[] Cuts, double[] Work) Cuts(Voice[] notes, int frames, int count, SongPlan plan)
    {
        const int bin = 4096;
        var bins = new double[(frames + bin - 1) / bin + 1];
        foreach (var voice in notes)
        {
            var end = Math.Min(frames, voice.Reach);
            var cost = Cost(voice.Note.Instrument, plan);
            for (var b = voice.Start / bin; b * bin < end; b++)
            {
                bins[b] += cost * (Math.Min(end, (b + 1) * bin) - Math.Max(voice.Start, b * bin));
            }
        }

        var total = 0.0;
        foreach (var w in bins)
        {
            total += w;
        }

        var cuts = new int[count + 1];
        cuts[count] = frames;
        var sum = 0.0;
        var next = 1;
        for (var b = 0; b < bins.Length && next < count; b++)
        {
            sum += bins[b];
            while (next < count && sum >= total * next / count)
            {
                cuts[next] = Even(Math.Clamp((b + 1) * bin, cuts[next - 1] + 2, frames - 2 * (count - next)));
                next++;
            }
        }

        for (; next < count; next++)
        {
            cuts[next] = Even(Math.Min(frames - 2 * (count - next), cuts[next - 1] + 2));
        }

        var work = new double[count];
        for (var k = 0; k < count; k++)
        {
            for (var b = cuts[k] / bin; b * bin < cuts[k + 1]; b++)
            {
                work[k] += bins[b];
            }
        }

        return (cuts, work);
    }

    /// <summary>Cuts fall on even frames, so the two frames of a sample of the half-rate send are always in one segment.</summary>
    private static int Even(int frame) => frame & ~1;

    /// <summary>About how long a frame of a note of this part takes to synthesise, in nanoseconds on a desktop core of 2025.</summary>
    private static double Cost(Instrument instrument, SongPlan plan) => instrument switch
    {
        Instrument.Lead or Instrument.Bass or Instrument.Chord or Instrument.Pad => PatchOf(instrument, plan) switch
        {
            { Engine: SynthEngine.Pluck } => 4,
            { Engine: SynthEngine.Table } => 15,
            { Engine: SynthEngine.Fm, Index2: > 0f } => 50,
            { Engine: SynthEngine.Fm } => 40,
            { Wave: Waveform.SuperSaw } => 40,
            _ => 30,
        },
        Instrument.Hat or Instrument.OpenHat or Instrument.Ride or Instrument.Crash => 15,
        _ => 10,
    };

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

    /// <summary>Renders frames <paramref name="from"/> to <paramref name="to"/> of the three buses.</summary>
    private static void RenderSegment(Composition composition, Voice[] notes, int first, SongBuses buses, int from, int to, int longestNote, RenderScratch scratch)
    {
        var rate = composition.SampleRate;
        var plan = composition.Plan;
        buses.Left.AsSpan(from, to - from).Clear();
        buses.Right.AsSpan(from, to - from).Clear();
        buses.Send.AsSpan(from / 2, (to + 1) / 2 - from / 2).Clear();
        var echo = plan.Echo > 0f ? EchoFrames(plan, rate) : 0;
        var mono = scratch.NoteOf(Math.Min(to - from + 2 * echo, longestNote));
        for (var e = first; e < notes.Length && notes[e].Start < to; e++)
        {
            var voice = notes[e];
            if (voice.Reach <= from)
            {
                continue;
            }

            // A melody note is played from as far back as its echoes into this segment need.
            var noise = voice.Noise;
            var note = voice.Note;
            var delay = note.Instrument == Instrument.Lead ? echo : 0;
            var (start, stop, gate) = (voice.Start, Math.Min(voice.End, to), voice.Gate);
            var at = Math.Max(start, from - 2 * delay);
            var output = mono.AsSpan(0, stop - at);
            var kit = plan.Kit;
            float level, send;
            switch (note.Instrument)
            {
                case Instrument.Kick:
                    Kick(output, at, start, stop, kit, rate, ref noise);
                    (level, send) = (KickLevel * kit.KickLevel, 0f);
                    break;
                case Instrument.Snare:
                    Snare(output, at, start, stop, kit, rate, ref noise);
                    (level, send) = (SnareLevel * kit.SnareLevel, kit.Send);
                    break;
                case Instrument.Clap:
                    Clap(output, at, start, stop, kit, rate, ref noise);
                    (level, send) = (ClapLevel * kit.ClapLevel, kit.Send);
                    break;
                case Instrument.Hat:
                    Metal(output, at, start, stop, kit, kit.HatDecay, kit.HatHz, kit.HatMetal, rate, ref noise);
                    (level, send) = (HatLevel * kit.HatLevel, 0.5f * kit.Send);
                    break;
                case Instrument.OpenHat:
                    Metal(output, at, start, stop, kit, kit.OpenHatDecay, kit.HatHz, kit.HatMetal, rate, ref noise);
                    (level, send) = (OpenHatLevel * kit.HatLevel, kit.Send);
                    break;
                case Instrument.Ride:
                    Metal(output, at, start, stop, kit, kit.RideDecay, 0.8f * kit.HatHz, kit.HatMetal > 0.6f ? kit.HatMetal : 0.6f, rate, ref noise);
                    (level, send) = (RideLevel * kit.HatLevel, kit.Send);
                    break;
                case Instrument.Crash:
                    Metal(output, at, start, stop, kit, kit.CrashDecay, 0.55f * kit.HatHz, 0f, rate, ref noise);
                    (level, send) = (CrashLevel * kit.CrashLevel, 1.5f * kit.Send);
                    break;
                case Instrument.Perc:
                    Perc(output, at, start, stop, Synth.Hz(note.Pitch), kit, rate, ref noise);
                    (level, send) = (PercLevel * kit.PercLevel, kit.Send);
                    break;
                case Instrument.Shaker:
                    Shaker(output, at, start, stop, kit, rate, ref noise);
                    (level, send) = (ShakerLevel * kit.ShakerLevel, kit.Send);
                    break;
                default:
                    var patch = PatchOf(note.Instrument, plan);
                    Tone(output, at, start, stop, gate, Synth.Hz(note.Pitch + 12 * patch.Octave), patch, rate, ref noise, scratch.Line);
                    (level, send) = (PartLevel(note.Instrument) * patch.Level, patch.Send);
                    break;
            }

            level *= note.Velocity;
            MixFrom(output, at, buses, from, to, 0, note.Pan, level, send);
            if (delay > 0)
            {
                MixFrom(output, at, buses, from, to, delay, -0.5f, level * plan.Echo, send);
                MixFrom(output, at, buses, from, to, 2 * delay, 0.5f, level * plan.Echo * plan.Echo, send);
            }
        }
    }

    /// <summary>
    /// Mixes the note's samples, which begin at frame <paramref name="at"/>, into frames
    /// <paramref name="from"/> to <paramref name="to"/> of the buses, <paramref name="delay"/>
    /// frames late, at a pan and level.
    /// </summary>
    private static void MixFrom(ReadOnlySpan<float> note, int at, SongBuses buses, int from, int to, int delay, float pan, float level, float send)
    {
        var first = Math.Max(at, from - delay);
        var last = Math.Min(at + note.Length, to - delay);
        if (last <= first)
        {
            return;
        }

        var angle = (pan + 1) * MathF.PI / 4;
        Mix(note[(first - at)..(last - at)], buses, first + delay, level * MathF.Cos(angle), level * MathF.Sin(angle), level * send);
    }

    /// <summary>The balance of the pitched parts, before their patches' own levels.</summary>
    private static float PartLevel(Instrument instrument) => instrument switch
    {
        Instrument.Lead => 0.34f,
        Instrument.Bass => 0.3f,
        Instrument.Chord => 0.15f,
        _ => 0.09f,
    };

    private static Patch PatchOf(Instrument instrument, SongPlan plan) => instrument switch
    {
        Instrument.Lead => plan.Lead,
        Instrument.Bass => plan.Bass,
        Instrument.Chord => plan.Keys,
        _ => plan.Pad ?? plan.Keys,
    };

    /// <summary>
    /// Adds a note's samples to the buses from frame <paramref name="at"/>, each sample getting
    /// the same operations vector or not; to the half-rate send, frame after frame.
    /// </summary>
    private static void Mix(ReadOnlySpan<float> note, SongBuses buses, int at, float left, float right, float send)
    {
        var l = buses.Left.AsSpan(at, note.Length);
        var r = buses.Right.AsSpan(at, note.Length);
        var width = Vector<float>.Count;
        var i = 0;
        for (; i + width <= note.Length; i += width)
        {
            var value = new Vector<float>(note[i..]);
            (new Vector<float>(l[i..]) + left * value).CopyTo(l[i..]);
            (new Vector<float>(r[i..]) + right * value).CopyTo(r[i..]);
        }

        for (; i < note.Length; i++)
        {
            l[i] += left * note[i];
            r[i] += right * note[i];
        }

        if (send != 0f)
        {
            var s = buses.Send;
            for (i = 0; i < note.Length; i++)
            {
                s[(at + i) >> 1] += send * note[i];
            }
        }
    }

    /// <summary>How many frames a note sounds from its start, release or decay included.</summary>
    private static int Length(Instrument instrument, int gate, float velocity, SongPlan plan, int rate)
    {
        var kit = plan.Kit;
        return instrument switch
        {
            Instrument.Kick => Ring(kit.KickDecay, velocity * KickLevel * kit.KickLevel, rate),
            Instrument.Snare => (int)(kit.SnareSwell * rate) + Ring(Math.Max(kit.SnareToneDecay, kit.SnareNoiseDecay), velocity * SnareLevel * kit.SnareLevel, rate),
            Instrument.Clap => (int)(0.033 * rate) + Ring(kit.ClapDecay, velocity * ClapLevel * kit.ClapLevel, rate),
            Instrument.Hat => Ring(kit.HatDecay, velocity * HatLevel * kit.HatLevel, rate),
            Instrument.OpenHat => Ring(kit.OpenHatDecay, velocity * OpenHatLevel * kit.HatLevel, rate),
            Instrument.Ride => Ring(kit.RideDecay, velocity * RideLevel * kit.HatLevel, rate),
            Instrument.Crash => Ring(kit.CrashDecay, velocity * CrashLevel * kit.CrashLevel, rate),
            Instrument.Perc => Ring(kit.PercDecay, velocity * PercLevel * kit.PercLevel, rate),
            Instrument.Shaker => (int)(0.01 * rate) + Ring(kit.ShakerDecay, velocity * ShakerLevel * kit.ShakerLevel, rate),
            _ => ToneFrames(PatchOf(instrument, plan), gate, velocity, rate),
        };
    }

    /// <summary>A pitched note's frames: its envelope's, and no longer than a pluck takes to ring out.</summary>
    private static int ToneFrames(Patch patch, int gate, float velocity, int rate)
    {
        var frames = EnvelopeOf(patch, gate, rate, velocity).Frames;
        return patch.Engine == SynthEngine.Pluck ? Math.Min(frames, (int)(patch.Ring * rate)) : frames;
    }

    /// <summary>
    /// How long a hit decaying by 1/e in <paramref name="decay"/> seconds is heard, at a level
    /// against a full melody note's: to the silence a pitched note is heard to.
    /// </summary>
    private static int Ring(double decay, float level, int rate)
    {
        var share = level / PartLevel(Instrument.Lead);
        return share <= Envelope.Silence ? 0 : (int)Math.Ceiling(decay * rate * Math.Log(share / Envelope.Silence));
    }

    private static bool UsesNoise(Instrument instrument, SongPlan plan) => instrument switch
    {
        Instrument.Lead or Instrument.Bass or Instrument.Chord or Instrument.Pad => PatchOf(instrument, plan).UsesNoise,
        _ => true,
    };

    private static Envelope EnvelopeOf(Patch patch, int gate, int rate, float velocity = 1f) =>
        new(rate, patch.Attack, patch.Decay, patch.Engine == SynthEngine.Pluck ? 1f : patch.Sustain, patch.Release, gate, velocity);

    // Each voice below runs its note from the note's start, so its state is the same at every
    // frame whichever segment asks, and writes its sample for every frame from `at` (the first
    // the segment holds) to `stop` into `output`, which begins at `at`.

    private static void Tone(Span<float> output, int at, int start, int stop, int gate, double frequency, Patch patch, int rate, ref Noise noise, float[] line)
    {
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
        var noise = new Noise(0x51FFu ^ (uint)start * 2246822519u);
        var highPass = Synth.OnePole(2500, rate);
        var low = 0f;
        var end = Math.Min(stop, start + frames);
        for (var i = start; i < end; i++)
        {
            var white = noise.Next();
            low += highPass * (white - low);
            if (i >= at)
            {
                output[i - at] += level * (1f - (float)(i - start) / frames) * (white - low);
            }
        }
    }

    private static void Fm(Span<float> output, int at, int start, int stop, int gate, double frequency, Patch patch, int rate, ref Noise noise)
    {
        var envelope = EnvelopeOf(patch, gate, rate);
        var drift = new PitchDrift(patch, rate);
        var breath = new Breath(patch.Breath);
        var shaper = new Shaper(patch.Drive);
        var dt = (float)(frequency / rate);
        var (ratio, ratio2, feedback) = (patch.Ratio, patch.Ratio2, patch.Feedback);
        var held = patch.IndexSustain / TwoPi;
        var index = (patch.Index - patch.IndexSustain) / TwoPi;
        var indexFall = Synth.Decay(patch.IndexDecay, rate);
        var index2 = patch.Index2 / TwoPi;
        var index2Fall = Synth.Decay(patch.Index2Decay, rate);
        float carrier = 0f, modulator = 0f, modulator2 = 0f, last = 0f;
        for (var i = start; i < stop; i++)
        {
            var step = dt * drift.Next();

            // Without feedback, no frame waits on the one before for its modulator.
            var modulation = feedback != 0f ? Wavetable.Sine.Sample(modulator + feedback * last) : Wavetable.Sine.Sample(modulator);
            last = modulation;
            var depth = (held + index) * modulation;
            if (index2 > 1e-5f)
            {
                depth += index2 * Wavetable.Sine.Sample(modulator2);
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

    private static void Subtractive(Span<float> output, int at, int start, int stop, int gate, double frequency, Patch patch, int rate, ref Noise noise)
    {
        var envelope = EnvelopeOf(patch, gate, rate);
        var drift = new PitchDrift(patch, rate);
        var breath = new Breath(patch.Breath);
        var shaper = new Shaper(patch.Drive);
        var dt = (float)(frequency / rate);
        var spread = 1f + patch.Spread * (MathF.Log(2f) / 1200f);
        var wave = patch.Wave;
        var width = patch.PulseWidth;
        var filtered = patch.Cutoff > 0f;
        var perHz = TwoPi * (float)frequency / rate;
        var (cutoff, opening) = (patch.Cutoff, patch.CutoffEnvelope);
        var openingFall = Synth.Decay(patch.CutoffDecay, rate);
        var damping = 1.4f - 1.25f * patch.Resonance;
        var detuned = patch.Spread > 0f;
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
                    raw = 0.45f * (Synth.Saw(a, step) + 0.75f * (Synth.Saw(b, step * spread) + Synth.Saw(c, step / spread)));
                    break;
                case Waveform.SteppedTriangle:
                    var triangle = a < 0.5f ? 4f * a - 1f : 3f - 4f * a;
                    raw = MathF.Floor(triangle * 8f) * 0.125f + 0.0625f;
                    break;
                default:
                    raw = detuned ? 0.5f * (Synth.Saw(a, step) + Synth.Saw(b, step * spread)) : Synth.Saw(a, step);
                    break;
            }

            a = Wrap(a + step);
            b = Wrap(b + step * spread);
            c = Wrap(c + step / spread);
            float value;
            if (filtered)
            {
                var f = perHz * (cutoff + opening);
                f = f < 0.9f ? f : 0.9f;
                opening *= openingFall;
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
            var sample = shaper.Shape(value) * envelope.Next();
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }

    private static void Table(Span<float> output, int at, int start, int stop, int gate, double frequency, Patch patch, int rate, ref Noise noise)
    {
        var envelope = EnvelopeOf(patch, gate, rate);
        var drift = new PitchDrift(patch, rate);
        var breath = new Breath(patch.Breath);
        var shaper = new Shaper(patch.Drive);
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
            var value = table.Sample(phase);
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
        first.SetBandPass(patch.Vowel.F1, 110, rate);
        second.SetBandPass(patch.Vowel.F2, 140, rate);
        third.SetBandPass(patch.Vowel.F3, 200, rate);
        var a = 0f;
        for (var i = start; i < stop; i++)
        {
            var step = dt * drift.Next();
            var source = 0.7f * Synth.Saw(a, step) + breath.Next(ref noise);
            a = Wrap(a + step);
            var value = 2.5f * (first.Process(source) + 0.7f * second.Process(source) + 0.35f * third.Process(source));
            var sample = value * envelope.Next();
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }

    private static void Kick(Span<float> output, int at, int start, int stop, DrumKit kit, int rate, ref Noise noise)
    {
        var finish = new DrumFinish(kit, rate);
        var shaper = new Shaper(kit.KickDrive);
        var amplitude = 1f;
        var amplitudeFall = Synth.Decay(kit.KickDecay, rate);
        var sweep = 1f;
        var sweepFall = Synth.Decay(kit.KickSweep, rate);
        var click = (int)(0.003 * rate);
        var (high, low) = (kit.KickHigh, kit.KickLow);
        var phase = 0f;
        for (var i = start; i < stop; i++)
        {
            var n = i - start;
            var white = noise.Next();
            var value = Wavetable.Sine.Sample(phase) * amplitude;
            if (n < click)
            {
                value += kit.KickClick * white * (1f - (float)n / click);
            }

            phase = Wrap(phase + (low + (high - low) * sweep) / rate);
            sweep *= sweepFall;
            amplitude *= amplitudeFall;
            var sample = finish.Next(shaper.Shape(value));
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }

    private static void Snare(Span<float> output, int at, int start, int stop, DrumKit kit, int rate, ref Noise noise)
    {
        var finish = new DrumFinish(kit, rate);
        var tone = 1f;
        var toneFall = Synth.Decay(kit.SnareToneDecay, rate);
        var rattle = 1f;
        var rattleFall = Synth.Decay(kit.SnareNoiseDecay, rate);
        var swell = (int)(kit.SnareSwell * rate);
        var highPass = Synth.OnePole(kit.SnareNoiseHz, rate);
        var (hz, body) = (kit.SnareTone, kit.SnareBody);
        float phase = 0f, overtone = 0f, low = 0f;
        for (var i = start; i < stop; i++)
        {
            var n = i - start;
            var white = noise.Next();
            low += highPass * (white - low);
            var shell = Wavetable.Sine.Sample(phase) + 0.5f * Wavetable.Sine.Sample(overtone);
            var brushed = n < swell ? (float)n / swell : 1f;
            var value = body * shell * tone + (white - low) * rattle * brushed;
            phase = Wrap(phase + hz / rate);
            overtone = Wrap(overtone + 1.58f * hz / rate);
            tone *= toneFall;
            if (n >= swell)
            {
                rattle *= rattleFall;
            }

            var sample = finish.Next(value);
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }

    private static void Clap(Span<float> output, int at, int start, int stop, DrumKit kit, int rate, ref Noise noise)
    {
        var finish = new DrumFinish(kit, rate);
        var burst = (int)(0.011 * rate);
        var tailFall = Synth.Decay(kit.ClapDecay, rate);
        var burstFall = Synth.Decay(0.004, rate);
        var f = TwoPi * kit.ClapHz / rate;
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

            var sample = finish.Next(2f * band * amplitude);
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }

    // A drum machine's cymbal: six square waves at clashing pitches.
    private static readonly float[] MetalHz = [205.3f, 304.4f, 369.6f, 522.7f, 540f, 800f];

    /// <summary>Hats, rides and crashes: high-passed noise and metallic squares, decaying.</summary>
    private static void Metal(Span<float> output, int at, int start, int stop, DrumKit kit, double decay, float highPassHz, float metal, int rate, ref Noise noise)
    {
        var finish = new DrumFinish(kit, rate);
        var fall = Synth.Decay(decay, rate);
        var highPass = Synth.OnePole(highPassHz, rate);
        Span<float> phases = stackalloc float[MetalHz.Length];
        Span<float> steps = stackalloc float[MetalHz.Length];
        for (var k = 0; k < steps.Length; k++)
        {
            steps[k] = 1.7f * MetalHz[k] / rate;
        }

        float low = 0f, lower = 0f, amplitude = 1f;
        for (var i = start; i < stop; i++)
        {
            var white = noise.Next();
            var clang = 0f;
            if (metal > 0f)
            {
                for (var k = 0; k < phases.Length; k++)
                {
                    clang += phases[k] < 0.5f ? 1f : -1f;
                    phases[k] = Wrap(phases[k] + steps[k]);
                }
            }

            var raw = (1f - metal) * white + metal * 0.3f * clang;
            low += highPass * (raw - low);
            var once = raw - low;
            lower += highPass * (once - lower);
            var sample = finish.Next((once - lower) * amplitude);
            amplitude *= fall;
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }

    /// <summary>A pitched hit bending down onto its pitch, with a slap of noise at the start.</summary>
    private static void Perc(Span<float> output, int at, int start, int stop, double frequency, DrumKit kit, int rate, ref Noise noise)
    {
        var finish = new DrumFinish(kit, rate);
        var amplitude = 1f;
        var fall = Synth.Decay(kit.PercDecay, rate);
        var bend = kit.PercBend;
        var bendFall = Synth.Decay(0.025, rate);
        var slap = (int)(0.004 * rate);
        var dt = (float)(frequency / rate);
        var phase = 0f;
        for (var i = start; i < stop; i++)
        {
            var n = i - start;
            var white = noise.Next();
            var value = Wavetable.Sine.Sample(phase) * amplitude;
            if (n < slap)
            {
                value += 0.4f * white * (1f - (float)n / slap);
            }

            phase = Wrap(phase + dt * (1f + bend));
            bend *= bendFall;
            amplitude *= fall;
            var sample = finish.Next(value);
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }

    private static void Shaker(Span<float> output, int at, int start, int stop, DrumKit kit, int rate, ref Noise noise)
    {
        var finish = new DrumFinish(kit, rate);
        var rise = (int)(0.01 * rate);
        var fall = Synth.Decay(kit.ShakerDecay, rate);
        var highPass = Synth.OnePole(5500, rate);
        float low = 0f, lower = 0f, amplitude = 1f;
        for (var i = start; i < stop; i++)
        {
            var n = i - start;
            var white = noise.Next();
            low += highPass * (white - low);
            var once = white - low;
            lower += highPass * (once - lower);
            var envelope = n < rise ? (float)n / rise : amplitude;
            if (n >= rise)
            {
                amplitude *= fall;
            }

            var sample = finish.Next((once - lower) * envelope);
            if (i >= at)
            {
                output[i - at] = sample;
            }
        }
    }

    /// <summary>
    /// A phase in cycles kept in 0..1. Phases only grow, mostly by far less than a cycle a frame,
    /// so a comparison does it almost always; a floor, which would lie on every oscillator's path
    /// from frame to frame, is left for the rare wrap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Wrap(float phase) => phase < 1f ? phase : phase - MathF.Floor(phase);

    /// <summary>A note as the renderer plays it: its frames, the last its echoes reach, and the noise generator as it finds it.</summary>
    private readonly record struct Voice(NoteEvent Note, int Start, int Gate, int End, int Reach, Noise Noise);

    /// <summary>The pitch's movement frame by frame, as a factor: a scoop up into the note, then vibrato fading in.</summary>
    private struct PitchDrift
    {
        private readonly float _depth;
        private readonly int _delay;
        private readonly float _fadeIn;
        private readonly float _rate;
        private readonly float _scoop;
        private readonly int _scoopFrames;
        private float _phase;
        private int _frame;

        public PitchDrift(Patch patch, int rate)
        {
            var perSemitone = MathF.Log(2f) / 12f;
            _depth = patch.Vibrato * perSemitone;
            _delay = (int)(patch.VibratoDelay * rate);
            _fadeIn = 4f / rate;
            _rate = patch.VibratoRate / rate;
            _scoop = patch.Scoop * perSemitone;
            _scoopFrames = (int)(0.04 * rate);
            _phase = 0f;
            _frame = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            var n = _frame++;
            var x = 0f;
            if (n < _scoopFrames)
            {
                x = -_scoop * (1f - (float)n / _scoopFrames);
            }

            if (_depth > 0f && n > _delay)
            {
                var fade = (n - _delay) * _fadeIn;
                x += _depth * (fade < 1f ? fade : 1f) * Wavetable.Sine.Sample(_phase);
                _phase = Wrap(_phase + _rate);
            }

            // e^x to second order: close enough for a fraction of a semitone.
            return 1f + x + 0.5f * x * x;
        }
    }

    /// <summary>Breath noise, softened; draws a value every frame when the patch breathes at all.</summary>
    private struct Breath(float amount)
    {
        private float _low;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(ref Noise noise)
        {
            if (amount <= 0f)
            {
                return 0f;
            }

            _low += 0.2f * (noise.Next() - _low);
            return amount * _low;
        }
    }

    /// <summary>Soft clipping by a rational tanh, scaled so a full-scale input stays full scale.</summary>
    private readonly struct Shaper
    {
        private readonly float _drive;
        private readonly float _makeUp;

        public Shaper(float drive)
        {
            _drive = 1f + drive;
            _makeUp = drive > 0f ? 1f / Tanh(_drive) : 1f;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Shape(float x) => _drive > 1f ? Tanh(x * _drive) * _makeUp : x;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float Tanh(float x)
        {
            x = Math.Clamp(x, -3f, 3f);
            var x2 = x * x;
            return x * (27f + x2) / (27f + 9f * x2);
        }
    }

    /// <summary>What a kit does to every piece: a low-pass for a dull kit, bits and held samples for a console's.</summary>
    private struct DrumFinish
    {
        private readonly float _tone;
        private readonly float _levels;
        private readonly int _hold;
        private float _low;
        private float _held;
        private int _frame;

        public DrumFinish(DrumKit kit, int rate)
        {
            _tone = kit.Tone > 0f ? Synth.OnePole(kit.Tone, rate) : 1f;
            _levels = kit.Bits > 0 ? 1 << (kit.Bits - 1) : 0f;
            _hold = Math.Max(1, kit.Hold);
            _low = 0f;
            _held = 0f;
            _frame = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(float x)
        {
            _low += _tone * (x - _low);
            if (_frame++ % _hold == 0)
            {
                _held = _levels > 0f ? MathF.Round(_low * _levels) / _levels : _low;
            }

            return _held;
        }
    }
}
