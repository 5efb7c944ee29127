/*
 * Synthesises single drum hits, one method per kind of sound, into the mono buffer that
 * RenderSegment then scales, pans and mixes. Each method replays its hit from start, so filters,
 * envelopes and phases have the right state on reaching at, and only then stores samples, at
 * output[i - at]. Each draws exactly one noise value a frame, heard or not, because Schedule skips
 * the shared stream by a note's frame count; an extra or missing draw would shift the noise of the
 * notes after it. DrumFinish comes last and must also run on the unstored frames, since it carries
 * a low-pass and a hold counter.
 */
using System.Runtime.Intrinsics;
using Posebox.Content.Sound;

namespace Posebox.Content.Music;

/// <summary>The drums and percussion of a kit: kick, snare, clap, the metals, hand drums and shaker.</summary>
public static partial class SongRenderer
{
    /// <summary>
    /// A sine whose pitch slides from KickHigh to KickLow as sweep falls from 1 towards 0: with 150
    /// and 50 Hz, a sweep of 0.5 gives 100 Hz. Pitch and loudness decay separately.
    /// </summary>
    private static void Kick(Span<float> output, int at, int start, int stop, DrumKit kit, int rate, ref Noise noise)
    {
        var finish = new DrumFinish(kit, rate);
        var shaper = new Shaper(kit.KickDrive);
        var amplitude = 1f;
        var amplitudeFall = Synth.Decay(kit.KickDecay, rate);
        var sweep = 1f;
        var sweepFall = Synth.Decay(kit.KickSweep, rate);
        // The click lasts 3 ms, 132 frames at 44100 Hz, and ramps down linearly from full. Were it
        // to truncate to 0, the test n < click would never hold, so nothing divides by zero.
        var click = (int)(0.003 * rate);
        var (high, low) = (kit.KickHigh, kit.KickLow);
        var phase = 0f;
        for (var i = start; i < stop; i++)
        {
            var n = i - start;
            var white = noise.Next();
            var value = Wavetable.Sine.SampleWrapped(phase) * amplitude;
            if (n < click)
            {
                value += kit.KickClick * white * (1f - (float)n / click);
            }

            phase = Wrap(phase + (low + (high - low) * sweep) / rate);
            sweep *= sweepFall;
            amplitude *= amplitudeFall;
            // The drive shapes body and click together, before the kit's low-pass and bit
            // reduction, so those also act on the harmonics the drive adds.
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
        // Frames over which the noise fades in linearly; its decay waits until they are over, and
        // Length adds the same frames to the hit. A swell of 0 starts the noise at full level.
        var swell = (int)(kit.SnareSwell * rate);
        var highPass = Synth.OnePole(kit.SnareNoiseHz, rate);
        var (hz, body) = (kit.SnareTone, kit.SnareBody);
        float phase = 0f, overtone = 0f, low = 0f;
        for (var i = start; i < stop; i++)
        {
            var n = i - start;
            var white = noise.Next();
            // low follows the slow part of the noise, so white - low below is a one-pole
            // high-pass.
            low += highPass * (white - low);
            var shell = Wavetable.Sine.SampleWrapped(phase) + 0.5f * Wavetable.Sine.SampleWrapped(overtone);
            var brushed = n < swell ? (float)n / swell : 1f;
            var value = body * shell * tone + (white - low) * rattle * brushed;
            phase = Wrap(phase + hz / rate);
            // The overtone sits at 1.58 times the tone, not a whole multiple, so the shell sounds
            // drum-like rather than pitched: 200 Hz pairs with 316 Hz.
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
        // Three quick bursts come before the tail. At 44100 Hz a burst is 485 frames, so hit
        // restarts at frames 0, 485 and 970 and the tail takes over at 1455, the 33 ms that Length
        // adds.
        var burst = (int)(0.011 * rate);
        var tailFall = Synth.Decay(kit.ClapDecay, rate);
        var burstFall = Synth.Decay(0.004, rate);
        var f = TwoPi * kit.ClapHz / rate;
        float low = 0f, band = 0f, tail = 1f, hit = 1f;
        for (var i = start; i < stop; i++)
        {
            var n = i - start;
            // The range test comes first, so a burst of 0 frames never reaches the modulo.
            if (n < 3 * burst && n % burst == 0)
            {
                hit = 1f;
            }

            var white = noise.Next();
            // A two-step resonant filter around ClapHz: low moves by the previous band, then band
            // uses the new low. Swapping the two lines changes the filter.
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
        // The square oscillators side by side, one a lane; the lanes past them never move and count
        // nothing. Their sum of ones and minus ones is exact in any order.
        Span<float> lanes = stackalloc float[Vector256<float>.Count];
        // Fills six of the eight lanes, so MetalHz cannot grow past eight pitches without another
        // vector.
        for (var k = 0; k < MetalHz.Length; k++)
        {
            lanes[k] = 1.7f * MetalHz[k] / rate;
        }

        var steps = Vector256.Create((ReadOnlySpan<float>)lanes);
        // A mask with all bits set in lanes 0 to 5 and none in 6 and 7. An idle lane stays at
        // phase 0 and would otherwise add a constant 1 to the sum.
        var used = Vector256.LessThan(Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7), Vector256.Create((float)MetalHz.Length));
        var phases = Vector256<float>.Zero;
        var half = Vector256.Create(0.5f);
        var one = Vector256<float>.One;
        float low = 0f, lower = 0f, amplitude = 1f;
        for (var i = start; i < stop; i++)
        {
            var white = noise.Next();
            var clang = 0f;
            // With metal at 0, as for a crash, the squares would be weighted by 0 below, so their
            // work is skipped.
            if (metal > 0f)
            {
                var high = Vector256.ConditionalSelect(Vector256.LessThan(phases, half), one, -one);
                clang = Vector256.Sum(high & used);
                phases += steps;
                // Wrap done lane by lane: phases below 1 pass unchanged, the others lose their
                // whole part.
                phases = Vector256.ConditionalSelect(Vector256.LessThan(phases, one), phases, phases - Vector256.Floor(phases));
            }

            var raw = (1f - metal) * white + metal * 0.3f * clang;
            low += highPass * (raw - low);
            var once = raw - low;
            // A second pass of the same high-pass over the first one's result, for a steeper cut
            // of the lows.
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
        // The pitch starts at 1 + PercBend times the note's and falls back with a 25 ms decay: a
        // bend of 0.5 starts a 200 Hz hit at 300 Hz.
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
        // The noise swells for 10 ms, 441 frames at 44100 Hz, starting from silence. amplitude
        // stays at 1 until then, so rise and decay meet without a jump; Length adds these frames
        // too.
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
}
