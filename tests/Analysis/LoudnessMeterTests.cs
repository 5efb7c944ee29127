using Posebox.Analysis;
using Xunit;

namespace Posebox.Tests.Analysis;

[Collection(nameof(LoudnessMeterTests))]
public class LoudnessMeterTests
{
    private const int Rate = 48000;

    private static float[] Sine(double hz, double amplitude, double seconds, int channels, int rate = Rate, double phase = 0, bool onlyFirst = false)
    {
        var frames = (int)(seconds * rate);
        var samples = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            var value = (float)(amplitude * Math.Sin(2 * Math.PI * hz * f / rate + phase));
            for (var c = 0; c < channels; c++)
            {
                samples[f * channels + c] = onlyFirst && c > 0 ? 0 : value;
            }
        }

        return samples;
    }

    [Fact]
    public void TheWeightingHasThePublishedCoefficientsAt48kHz()
    {
        var (shelf, highPass) = KWeighting.For(48000).Coefficients;
        double[] expectedShelf = [1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585];
        double[] expectedHighPass = [1, -2, 1, -1.99004745483398, 0.99007225036621];
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(expectedShelf[i], shelf[i], 1e-8);
            Assert.Equal(expectedHighPass[i], highPass[i], 1e-8);
        }
    }

    [Theory]
    // A full-scale 997 Hz tone in one channel reads -3.01 LUFS, in both 0 LUFS; half the amplitude is 6 dB less.
    [InlineData(1.0, 2, true, 48000, -3.01)]
    [InlineData(1.0, 2, false, 48000, 0.0)]
    [InlineData(0.5, 2, false, 48000, -6.02)]
    [InlineData(0.5, 1, false, 44100, -9.03)]
    [InlineData(0.1, 2, false, 44100, -20.0)]
    public void ToneReadsItsLevel(double amplitude, int channels, bool onlyFirst, int rate, double expected)
    {
        var samples = Sine(997, amplitude, 5, channels, rate, onlyFirst: onlyFirst);
        Assert.Equal(expected, LoudnessMeter.Integrated(samples, channels, rate), 0.1);
    }

    [Fact]
    public void SilenceAndQuietPassagesAreGatedOut()
    {
        // 10 s at -20 LUFS, 10 s at -40 (more than 10 LU under the mean) and 10 s of silence.
        var loud = Sine(997, 0.1, 10, 1);
        var quiet = Sine(997, 0.01, 10, 1);
        var samples = new float[loud.Length * 3];
        loud.CopyTo(samples, 0);
        quiet.CopyTo(samples, loud.Length);
        Assert.Equal(-20 - 3.01, LoudnessMeter.Integrated(samples, 1, Rate), 0.1);
        Assert.Equal(double.NegativeInfinity, LoudnessMeter.Integrated(new float[Rate * 3], 1, Rate));
        Assert.Equal(double.NegativeInfinity, LoudnessMeter.Integrated(new float[Rate / 10], 1, Rate));
    }

    [Fact]
    public void TruePeakFindsThePeakBetweenSamples()
    {
        // A quarter of the sample rate, 45 degrees off: every sample is at 0.707 of the peak.
        var samples = Sine(Rate / 4.0, 1.0, 0.1, 2, phase: Math.PI / 4);
        var samplePeak = 20 * Math.Log10(samples.Max(Math.Abs));
        Assert.Equal(-3.01, samplePeak, 0.01);
        Assert.Equal(0, LoudnessMeter.TruePeak(samples, 2), 0.2);
        Assert.Equal(-6.02, LoudnessMeter.TruePeak(Sine(1000, 0.5, 0.1, 1), 1), 0.05);
    }
}
