using Posebox.Content;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>
/// The renderer's fast paths against the plain way: a song cut into segments rendered side by
/// side against one pass, the vectorised mixing against sample-by-sample loops, the noise
/// generator's jumps against stepping.
/// </summary>
public sealed class SongRendererTests
{
    // Between them: every lead tone, bass tone and accompaniment, the flute's noise, a shuffle.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(13)]
    public void SegmentsRenderedSideBySideGiveTheSameSamplesAsOnePass(int index)
    {
        var composition = DefaultPack.Compose(index);
        var whole = SongRenderer.Render(composition);

        // Reused buffers hold the last song and are longer than this one; the odd segment length
        // puts boundaries inside notes of every kind.
        var mix = Enumerable.Repeat(0.5f, composition.Frames + 1000).ToArray();
        var lead = Enumerable.Repeat(-0.25f, composition.Frames + 1000).ToArray();
        SongRenderer.Render(composition, mix, lead, workers: 4, segmentFrames: 48_271);

        Assert.Equal(whole, mix[..composition.Frames]);
        Assert.Contains(whole, s => s != 0f);
    }

    [Theory]
    [InlineData(100_003, 11_250)]
    [InlineData(50, 7)]
    [InlineData(1_000, 1_000)]
    [InlineData(300, 5_000)]
    public void MixingInTheEchoedMelodyMatchesSampleBySample(int frames, int echo)
    {
        var random = new Random(frames + echo);
        var mix = Enumerable.Range(0, frames).Select(_ => random.NextSingle() - 0.5f).ToArray();
        var lead = Enumerable.Range(0, frames).Select(_ => random.NextSingle() - 0.5f).ToArray();
        var expectedMix = (float[])mix.Clone();
        var expectedLead = (float[])lead.Clone();
        for (var i = echo; i < frames; i++)
        {
            expectedLead[i] += 0.3f * expectedLead[i - echo];
        }

        for (var i = 0; i < frames; i++)
        {
            expectedMix[i] += expectedLead[i];
        }

        var peak = SongRenderer.MixInEchoedLead(mix, lead, echo);

        Assert.Equal(expectedLead, lead);
        Assert.Equal(expectedMix, mix);
        Assert.Equal(expectedMix.Max(MathF.Abs), peak);
    }

    [Theory]
    [InlineData(100_003, 32_000)]
    [InlineData(37, 32_000)]
    [InlineData(6_421, 32_000)]
    public void NormalisingMatchesSampleBySample(int frames, int rate)
    {
        var random = new Random(frames);
        var samples = Enumerable.Range(0, frames).Select(_ => 2f * random.NextSingle() - 1f).ToArray();
        var peak = samples.Max(MathF.Abs);
        var expected = (float[])samples.Clone();
        var gain = 0.9f / peak;
        var fade = Math.Min(frames, rate / 5);
        for (var i = 0; i < frames; i++)
        {
            var fromEnd = frames - 1 - i;
            expected[i] *= fromEnd < fade ? gain * fromEnd / fade : gain;
        }

        SongRenderer.Normalise(samples, peak, rate);

        Assert.Equal(expected, samples);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(12_345)]
    [InlineData(1_048_579)]
    public void SkippingNoiseLandsWhereDrawingWouldHave(int count)
    {
        var drawn = new Noise(0xC0FFEEu);
        for (var i = 0; i < count; i++)
        {
            drawn.Next();
        }

        var skipped = new Noise(0xC0FFEEu);
        skipped.Skip(count);

        Assert.Equal(Enumerable.Range(0, 4).Select(_ => drawn.Next()), Enumerable.Range(0, 4).Select(_ => skipped.Next()));
    }
}
