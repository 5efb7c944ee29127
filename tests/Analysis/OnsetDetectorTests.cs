using Posebox.Analysis;
using Xunit;

namespace Posebox.Tests.Analysis;

[Collection(nameof(OnsetDetectorTests))]
public class OnsetDetectorTests
{
    private const int Rate = 44100;

    /// <summary>Plucked tones (sharp attack, decay) at the given times over a soft hum.</summary>
    private static float[] Plucks(IReadOnlyList<double> times, double seconds)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(0.02 * Math.Sin(2 * Math.PI * 110 * i / Rate));
        }

        var hz = 330.0;
        foreach (var time in times)
        {
            var start = (int)(time * Rate);
            for (var i = 0; start + i < samples.Length; i++)
            {
                var t = (double)i / Rate;
                samples[start + i] += (float)(0.5 * Math.Exp(-t * 12) * Math.Sin(2 * Math.PI * hz * t));
            }

            hz = hz == 330 ? 440 : 330;
        }

        return samples;
    }

    [Fact]
    public void FindsEachAttackWithinTenMilliseconds()
    {
        double[] times = [0.5, 1.0, 1.25, 1.5, 2.2, 2.35, 3.0, 3.6];
        var detected = OnsetDetector.Detect(Plucks(times, 4.2), Rate);
        Assert.Equal(times.Length, detected.Count);
        Assert.Equal(1.0, OnsetDetector.Recall(times, detected, 0.01));
    }

    [Fact]
    public void SteadyToneAndSilenceHaveNoOnsets()
    {
        var hum = Plucks([], 3);
        Assert.Empty(OnsetDetector.Detect(hum, Rate));
        Assert.Empty(OnsetDetector.Detect(new float[Rate], Rate));
    }

    [Theory]
    [InlineData(new[] { 1.0, 2.0, 3.0 }, new[] { 1.02, 2.5, 2.99 }, 0.03, 2)]
    [InlineData(new[] { 1.0, 1.01 }, new[] { 1.0 }, 0.03, 1)]
    [InlineData(new double[0], new[] { 1.0 }, 0.03, 0)]
    [InlineData(new[] { 1.0 }, new[] { 0.95, 1.04 }, 0.03, 0)]
    public void MatchesUseEachOnsetOnce(double[] expected, double[] detected, double tolerance, int matches)
    {
        Assert.Equal(matches, OnsetDetector.Matches(expected, detected, tolerance));
    }
}
