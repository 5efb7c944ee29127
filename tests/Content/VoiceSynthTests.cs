using Posebox.Content;
using Posebox.Content.Music;
using Posebox.Content.Voices;
using Xunit;

namespace Posebox.Tests.Content;

public sealed class VoiceSynthTests
{
    [Fact]
    public void EveryVoiceSingsDownLowestThenLeftRightAndUpHighest()
    {
        for (var character = 0; character < SongPlans.Count; character++)
        {
            var down = VoiceSynth.PitchHz(character, Direction.Down);
            var left = VoiceSynth.PitchHz(character, Direction.Left);
            var right = VoiceSynth.PitchHz(character, Direction.Right);
            var up = VoiceSynth.PitchHz(character, Direction.Up);
            Assert.True(down < left && left < right && right < up, $"character {character}: {down} {left} {right} {up}");
        }
    }

    [Theory]
    [InlineData(0, Direction.Left)]
    [InlineData(0, Direction.Up)]
    [InlineData(4, Direction.Down)]
    [InlineData(11, Direction.Right)]
    [InlineData(19, Direction.Up)]
    [InlineData(26, Direction.Down)]
    public void AVoiceClipIsShortAndSungAtItsPitch(int character, int direction)
    {
        var samples = VoiceSynth.Render(character, direction, DefaultPack.SampleRate);

        var seconds = samples.Length / (double)DefaultPack.SampleRate;
        Assert.InRange(seconds, 0.3, 0.6);
        Assert.InRange(samples.Max(s => Math.Abs(s)), 0.5f, 1f);
        var measured = PitchByAutocorrelation(samples, DefaultPack.SampleRate, 0.06, 0.22);
        var expected = VoiceSynth.PitchHz(character, direction);
        Assert.InRange(measured, expected * 0.97, expected * 1.03);
    }

    [Fact]
    public void DirectionsOfOneVoiceSoundDifferent()
    {
        var clips = Enumerable.Range(0, 4).Select(d => VoiceSynth.Render(3, d, DefaultPack.SampleRate)).ToList();

        for (var a = 0; a < 4; a++)
        {
            for (var b = a + 1; b < 4; b++)
            {
                Assert.NotEqual(clips[a], clips[b]);
            }
        }
    }

    // The lag of the highest autocorrelation between 70 and 1000 Hz, in a window after the slide-in.
    private static double PitchByAutocorrelation(float[] samples, int rate, double from, double to)
    {
        var start = (int)(from * rate);
        var length = (int)((to - from) * rate);
        var bestLag = 0;
        var best = double.NegativeInfinity;
        for (var lag = rate / 1000; lag <= rate / 70; lag++)
        {
            double sum = 0;
            for (var i = start; i < start + length; i++)
            {
                sum += samples[i] * samples[i + lag];
            }

            if (sum > best)
            {
                best = sum;
                bestLag = lag;
            }
        }

        return (double)rate / bestLag;
    }
}
