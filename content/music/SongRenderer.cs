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
public static partial class SongRenderer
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
        Mastering.Master(buses, composition.Frames, composition.SampleRate, output, workers, (int)Math.Round(composition.EndingMs * composition.SampleRate / 1000));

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
            var (cuts, work) = Cuts(notes, frames, segments, longest, plan);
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
    /// How late the chords and pads come on their second side: each is heard twice, towards one
    /// side and, this much later, towards the other, as a part played twice and panned apart,
    /// which spreads it across the field while the drums, the bass and the melody keep the middle.
    /// </summary>
    public const double DoubleSeconds = 0.014;

    /// <summary>Where a doubled part's two copies stand, either side of the middle.</summary>
    private const float DoublePan = 0.8f;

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
        var doubled = DoubleFrames(rate);
        longest = 0;
        longestNote = 0;
        for (var e = 0; e < notes.Length; e++)
        {
            var note = composition.Events[e];
            var start = (int)Math.Round(note.TimeMs * rate / 1000);
            var gate = Math.Max(1, (int)Math.Round(note.LengthMs * rate / 1000));
            var end = Math.Min(frames, start + Length(note.Instrument, gate, note.Velocity, plan, rate));
            var reach = note.Instrument switch
            {
                Instrument.Lead => Math.Min(frames, end + echoes),
                Instrument.Chord or Instrument.Pad => Math.Min(frames, end + doubled),
                _ => end,
            };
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
    /// of a tenth of a second, and each cut is moved a little to where the notes across it make
    /// least to replay (over the pack, a third less). Where the cuts fall does not change a sample.
    /// </summary>
    private static (int[] Cuts, double[] Work) Cuts(Voice[] notes, int frames, int count, int longest, SongPlan plan)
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

        // Each cut then moves, by whole bins and a tenth of its segments at most, to where the
        // notes sounding across it have sounded least: a segment replays them from their start.
        for (var k = 1; k < count; k++)
        {
            var reach = Math.Min(cuts[k] - cuts[k - 1], cuts[k + 1] - cuts[k]) / 10 / bin;
            var (best, least) = (cuts[k], Replayed(notes, cuts[k], longest, plan));
            for (var step = -reach; step <= reach; step++)
            {
                var at = Even(cuts[k] + step * bin);
                if (step == 0 || at <= cuts[k - 1] + 2 || at >= cuts[k + 1] - 2)
                {
                    continue;
                }

                var replayed = Replayed(notes, at, longest, plan);
                if (replayed < least)
                {
                    (best, least) = (at, replayed);
                }
            }

            cuts[k] = best;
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

    /// <summary>
    /// The work a segment starting at <paramref name="cut"/> spends replaying what its notes
    /// played before it: each note sounding into it (or a melody note whose echoes do) is
    /// synthesised from its start.
    /// </summary>
    private static double Replayed(Voice[] notes, int cut, int longest, SongPlan plan)
    {
        var replayed = 0.0;
        for (var e = FirstSounding(notes, cut - longest); e < notes.Length && notes[e].Start < cut; e++)
        {
            var voice = notes[e];
            if (voice.Reach > cut)
            {
                replayed += Cost(voice.Note.Instrument, plan) * (Math.Min(cut, voice.End) - voice.Start);
            }
        }

        return replayed;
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
        var doubled = DoubleFrames(rate);
        var mono = scratch.NoteOf(Math.Min(to - from + Math.Max(2 * echo, doubled), longestNote));
        for (var e = first; e < notes.Length && notes[e].Start < to; e++)
        {
            var voice = notes[e];
            if (voice.Reach <= from)
            {
                continue;
            }

            // A melody note is played from as far back as its echoes into this segment need, a
            // doubled part's as far as its later copy needs.
            var noise = voice.Noise;
            var note = voice.Note;
            var delay = note.Instrument == Instrument.Lead ? echo : 0;
            var wide = note.Instrument is Instrument.Chord or Instrument.Pad;
            var (start, stop, gate) = (voice.Start, Math.Min(voice.End, to), voice.Gate);
            var at = Math.Max(start, from - (wide ? doubled : 2 * delay));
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
            if (wide)
            {
                // The side the note leans to hears it first; a note in the middle leans left.
                var side = note.Pan > 0f ? 1f : -1f;
                MixFrom(output, at, buses, from, to, 0, side * DoublePan, DoubleLevel * level, send);
                MixFrom(output, at, buses, from, to, doubled, -side * DoublePan, DoubleLevel * level, 0f);
            }
            else
            {
                MixFrom(output, at, buses, from, to, 0, note.Pan, level, send);
            }

            if (delay > 0)
            {
                // Which side answers first is drawn from the note's start, so it follows neither
                // the rhythm nor the accents and each side answers about as often and as loud.
                var answer = ((uint)start * 2654435761u) >> 31 == 0 ? -EchoPan : EchoPan;
                MixFrom(output, at, buses, from, to, delay, answer, level * plan.Echo, send);
                MixFrom(output, at, buses, from, to, 2 * delay, -answer, level * plan.Echo * plan.Echo, send);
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

    /// <summary>The frames of <see cref="DoubleSeconds"/>.</summary>
    private static int DoubleFrames(int rate) => (int)Math.Round(DoubleSeconds * rate);

    /// <summary>Each copy of a doubled part, so the two together carry about the power of one.</summary>
    private const float DoubleLevel = 0.75f;

    /// <summary>Where the melody's echoes answer it from, the first from one side and the second from the other.</summary>
    private const float EchoPan = 0.8f;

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
                x += _depth * (fade < 1f ? fade : 1f) * Wavetable.Sine.SampleWrapped(_phase);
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

    /// <summary>What a kit does to every piece: its top rolled off, a low-pass for a dull kit, bits and held samples for a console's.</summary>
    private struct DrumFinish
    {
        /// <summary>Where every piece's noise is rolled off: cymbals keep their sizzle, the band's top stays quiet.</summary>
        private const double TopHz = 15000;

        private readonly float _top;
        private float _topped;
        private readonly float _tone;
        private readonly float _levels;
        private readonly int _hold;
        private float _low;
        private float _held;
        private int _frame;

        public DrumFinish(DrumKit kit, int rate)
        {
            _top = Synth.OnePole(TopHz, rate);
            _topped = 0f;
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
            _topped += _top * (x - _topped);
            _low += _tone * (_topped - _low);
            if (_frame++ % _hold == 0)
            {
                _held = _levels > 0f ? MathF.Round(_low * _levels) / _levels : _low;
            }

            return _held;
        }
    }
}
