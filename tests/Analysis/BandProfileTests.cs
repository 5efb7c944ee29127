using Posebox.Analysis;
using Posebox.Content.Sound;
using Xunit;

namespace Posebox.Tests.Analysis;

[Collection(nameof(BandProfileTests))]
public class BandProfileTests
{
    private const int Rate = 44100;

    private static BandProfile Noise(int seed, double lowPass)
    {
        var random = new Random(seed);
        var samples = new float[Rate * 2];
        var y = 0.0;
        var a = Math.Exp(-2 * Math.PI * lowPass / Rate);
        for (var i = 0; i < samples.Length; i++)
        {
            y = a * y + (1 - a) * (random.NextDouble() * 2 - 1);
            samples[i] = (float)y;
        }

        return BandProfile.Of(samples, Rate);
    }

    [Fact]
    public void SameColourCorrelatesAndDifferentColourDoesNot()
    {
        var dark = Noise(1, 200);
        var darkAgain = Noise(2, 200);
        var bright = Noise(3, 20000);
        Assert.True(dark.Correlation(darkAgain) > 0.99);
        Assert.True(dark.Correlation(bright) < dark.Correlation(darkAgain) - 0.05);
        Assert.Equal(1, bright.Correlation(bright), 9);
    }

    [Fact]
    public void TheTransformFindsATone()
    {
        var samples = new float[4096];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)Math.Sin(2 * Math.PI * 1000 * i / Rate);
        }

        var spectrogram = Sonogram.Of(samples, Rate, 2048, 2048);
        var frame = spectrogram.Frames[0];
        var loudest = Array.IndexOf(frame, frame.Max());
        Assert.Equal(1000, spectrogram.FrequencyOf(loudest), 22.0);
    }

    [Fact]
    public void TheInverseTransformGivesBackTheSignal()
    {
        var random = new Random(5);
        var re = new double[Fft.Size(1000)];
        var im = new double[re.Length];
        for (var i = 0; i < 1000; i++)
        {
            re[i] = random.NextDouble() - 0.5;
            im[i] = random.NextDouble() - 0.5;
        }

        var (startRe, startIm) = (re.ToArray(), im.ToArray());
        Fft.Forward(re, im);
        Assert.NotEqual(startRe[3], re[3], 6);
        Fft.Inverse(re, im);

        Assert.Equal(1024, re.Length);
        for (var i = 0; i < re.Length; i++)
        {
            Assert.Equal(startRe[i], re[i], 9);
            Assert.Equal(startIm[i], im[i], 9);
        }
    }
}
