namespace Posebox.Tests.Content;

/// <summary>Test signals and the measures the codec tests judge them by.</summary>
public static class Signals
{
    public static float[] Sine(int frames, int channels, int frequency, double hz, float amplitude = 0.5f)
    {
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                // Each channel plays higher than the one before (the second a fifth above the
                // first), so a channel mix-up shows.
                var pitch = hz * (1 + 0.5 * c);
                samples[i * channels + c] = (float)(amplitude * Math.Sin(2 * Math.PI * pitch * i / frequency));
            }
        }

        return samples;
    }

    /// <summary>Signal-to-noise ratio in decibels of a decoded copy against its original.</summary>
    public static double SnrDb(ReadOnlySpan<float> original, ReadOnlySpan<float> decoded)
    {
        double signal = 0;
        double noise = 0;
        for (var i = 0; i < original.Length; i++)
        {
            signal += (double)original[i] * original[i];
            var error = (double)original[i] - decoded[i];
            noise += error * error;
        }

        return noise == 0 ? double.PositiveInfinity : 10 * Math.Log10(signal / noise);
    }
}
