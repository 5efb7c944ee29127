using Posebox.Content;
using Posebox.Content.Music;
using Posebox.Content.Voices;
using Xunit;

namespace Posebox.Tests.Content;

[Collection(nameof(VoiceSynthTests))]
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
        Assert.InRange(seconds, 0.3, VoiceSynth.MostSeconds + 0.001);
        // Brought to a loudness, not a peak: heard, and never clipped.
        Assert.InRange(samples.Max(s => Math.Abs(s)), 0.25f, 0.95f);
        var measured = PitchByAutocorrelation(samples, DefaultPack.SampleRate, 0.06, 0.22);
        var expected = VoiceSynth.PitchHz(character, direction);
        Assert.InRange(measured, expected * 0.97, expected * 1.03);
    }

    [Fact]
    public void EveryCharacterSingsPhrasesOfItsOwn()
    {
        // What a phrase is, note for note: its intervals, its rhythm (to the 10 ms) and its syllables.
        string Shape(int character, int direction) => string.Join(" ", VoiceSynth.Phrase(character, direction)
            .Select(s => s.Semitones + "/" + Math.Round(s.Seconds, 2) + "/" + s.Consonant + s.Vowel.Name));
        var phrases = Enumerable.Range(0, SongPlans.Count).Select(c => Enumerable.Range(0, 4).Select(d => Shape(c, d)).ToArray()).ToList();
        var contours = Enumerable.Range(0, SongPlans.Count)
            .Select(c => string.Join(";", Enumerable.Range(0, 4).Select(d => string.Join(",", VoiceSynth.Phrase(c, d).Select(s => s.Semitones)))))
            .ToList();

        Assert.All(Enumerable.Range(0, SongPlans.Count), c => Assert.All(Enumerable.Range(0, 4), d =>
        {
            var phrase = VoiceSynth.Phrase(c, d);
            Assert.InRange(phrase.Count, 2, 3);
            Assert.Equal(0, phrase[0].Semitones);
            Assert.True(phrase[0].Seconds >= VoiceSynth.FirstSeconds, $"character {c} direction {d}: first syllable {phrase[0].Seconds:F2} s");
            Assert.Contains(phrase.Skip(1), s => s.Semitones != 0);
        }));

        // No two characters share a phrase, nor the intervals of their four.
        var shared = new List<string>();
        for (var a = 0; a < phrases.Count; a++)
        {
            for (var b = a + 1; b < phrases.Count; b++)
            {
                if (phrases[a].Intersect(phrases[b]).Any() || contours[a] == contours[b])
                {
                    shared.Add(a + " and " + b);
                }
            }
        }

        Assert.True(shared.Count == 0, "phrases shared: " + string.Join(", ", shared));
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
