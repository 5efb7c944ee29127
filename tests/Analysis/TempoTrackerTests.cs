/*
 * Checks beat tracking from end to end: Sound synthesises a signal, AudioFeatures.Of turns it into
 * flux, and TempoTracker.Track derives tempo, beat times and clarity from that. The fixed random
 * seed gives the same signals each run, so the asserted ranges are tested against constant input.
 */
using Posebox.Analysis;
using Xunit;

namespace Posebox.Tests.Analysis;

public class TempoTrackerTests
{
    private const int Rate = AudioFeatures.SampleRate;

    /// <summary>Twenty seconds of one kind of sound: kicks on a steady beat, the same kicks at random times, or white noise.</summary>
    private static float[] Sound(string kind)
    {
        var random = new Random(11);
        var samples = new float[20 * Rate];
        switch (kind)
        {
            case "steady":
                for (var t = 0.5; t < 19.5; t += 0.5)
                {
                    Tunes.Kick(samples, Rate, t);
                }

                break;
            case "scattered":
                // Gaps lie between 0.15 and 0.85 s and average 0.5 s, the steady spacing, so
                // regularity and not the density of hits sets the two apart.
                for (var t = 0.5; t < 19.5; t += 0.15 + 0.7 * random.NextDouble())
                {
                    Tunes.Kick(samples, Rate, t);
                }

                break;
            default:
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = (float)(0.3 * (2 * random.NextDouble() - 1));
                }

                break;
        }

        return samples;
    }

    [Theory]
    [InlineData("steady", 0.5, 1.0)]
    [InlineData("scattered", 0.0, 0.2)]
    [InlineData("noise", 0.0, 0.05)]
    public void The_beats_clarity_tells_a_steady_beat_from_hits_at_random_and_from_noise(string kind, double least, double most)
    {
        var beat = TempoTracker.Track(AudioFeatures.Of(Sound(kind), 2).Flux);

        Assert.InRange(beat.Clarity, least, most);
    }

    [Fact]
    public void The_beats_of_a_steady_kick_are_its_kicks()
    {
        var beat = TempoTracker.Track(AudioFeatures.Of(Sound("steady"), 2).Flux);

        Assert.InRange(beat.Bpm, 119, 121);
        // The generator stops before 19.5, so its kicks are at 0.5, 1.0 and so on up to 19.0, 38
        // in number; one of them may go unmatched.
        var kicks = Enumerable.Range(0, 38).Select(k => 0.5 + 0.5 * k).ToList();
        Assert.True(OnsetDetector.Matches(kicks, beat.Beats, 0.015) >= kicks.Count - 1, string.Join(" ", beat.Beats.Select(b => b.ToString("F3"))));
    }
}
