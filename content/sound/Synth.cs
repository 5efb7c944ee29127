using System.Runtime.CompilerServices;

namespace Posebox.Content.Sound;

/// <summary>
/// The building blocks of the default pack's sounds besides wavetables: band-limited steps for
/// saw and pulse waves, a fast noise source and envelope coefficients. Phases are in cycles (0..1).
/// </summary>
internal static class Synth
{
    /// <summary>The polynomial correction that takes the alias out of a jump at phase 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }

        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float t, float dt) => 2f * t - 1f - Blep(t, dt);

    /// <summary>A pulse of the given width, high first, without its DC offset.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float t, float dt, float width)
    {
        var naive = t < width ? 1f : -1f;
        var fall = t + 1f - width;
        fall = fall < 1f ? fall : fall - 1f;
        return naive + Blep(t, dt) - Blep(fall, dt) + (1f - 2f * width);
    }

    /// <summary>Per-sample factor of an exponential fall by 1/e in <paramref name="seconds"/>.</summary>
    public static float Decay(double seconds, int sampleRate) => (float)Math.Exp(-1.0 / (seconds * sampleRate));

    /// <summary>The one-pole low-pass coefficient of a cut-off frequency.</summary>
    public static float OnePole(double hz, int sampleRate) => (float)(1 - Math.Exp(-2 * Math.PI * hz / sampleRate));

    public static double Hz(int midiPitch) => 440 * Math.Pow(2, (midiPitch - 69) / 12.0);
}
