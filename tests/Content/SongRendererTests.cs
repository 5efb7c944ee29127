using Posebox.Analysis;
using Posebox.Content;
using Posebox.Content.Music;
using Posebox.Content.Sound;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>
/// The renderer's fast paths against the plain way: a song cut into segments rendered side by
/// side against one pass, the limiter's sliding minimum against looking at every window, the
/// noise generator's jumps against stepping; and what mastering promises of any signal.
/// </summary>
[Collection(nameof(SongRendererTests))]
public sealed class SongRendererTests
{
    // Between them: plucks (the shared noise and a string per worker), FM, subtractive, wavetable
    // and vocal patches, every kit, swing, echoes, a key change and the special moment.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(19)]
    public void SegmentsRenderedSideBySideGiveTheSameSamplesAsOnePass(int index)
    {
        var composition = DefaultPack.Compose(index);
        var whole = SongRenderer.Render(composition);

        // Reused buffers hold the last song and are longer than this one; the odd segment length
        // puts boundaries inside notes of every kind.
        var buses = new SongBuses(composition.Frames + 1000);
        Array.Fill(buses.Left, 0.5f);
        Array.Fill(buses.Right, -0.25f);
        Array.Fill(buses.Send, 0.125f);
        var output = Enumerable.Repeat((short)99, SongRenderer.Channels * (composition.Frames + 1000)).ToArray();
        SongRenderer.Render(composition, buses, output, workers: 4, segmentFrames: 48_271);

        Assert.Equal(whole, output[..whole.Length]);
        Assert.Contains(whole, s => s != 0);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(50, 3)]
    [InlineData(1_000, 17)]
    [InlineData(300, 400)]
    public void TheSlidingMinimumIsTheLeastOfEachWindow(int count, int half)
    {
        var random = new Random(count + half);
        var values = Enumerable.Range(0, count).Select(_ => random.Next(4) == 0 ? random.NextSingle() : 1f).ToArray();
        var least = new float[count];

        Mastering.SlidingMinimum(values, half, least, new int[count]);

        var expected = Enumerable.Range(0, count)
            .Select(k => values[Math.Max(0, k - half)..Math.Min(count, k + half + 1)].Min())
            .ToArray();
        Assert.Equal(expected, least);
    }

    [Theory]
    [InlineData(0.05f, 1f)]
    [InlineData(0.2f, 4f)]
    [InlineData(0.02f, 0.05f)]
    public void AMasteredSignalIsAtTheTargetLoudnessUnderTheCeilingAndFadesToSilence(float level, float burst)
    {
        // Noise at a steady level with a few bursts far above it: the bursts are limited, the
        // rest is scaled as a whole to the target loudness.
        const int rate = 44100;
        var frames = 12 * rate;
        var buses = new SongBuses(frames);
        var random = new Random(7);
        for (var i = 0; i < frames; i++)
        {
            var loud = i % (2 * rate) < 400 ? burst : level;
            buses.Left[i] = loud * (2 * random.NextSingle() - 1);
            buses.Right[i] = loud * (2 * random.NextSingle() - 1);
        }

        var output = new short[2 * frames];
        Mastering.Master(buses, frames, rate, output, workers: 3);

        var samples = output.Select(s => s / 32767f).ToArray();
        Assert.InRange(LoudnessMeter.Integrated(samples, 2, rate), Mastering.TargetLufs - 1, Mastering.TargetLufs + 1);
        Assert.True(samples.Max(MathF.Abs) <= Mastering.Ceiling + 1f / 32767, "sample peak " + samples.Max(MathF.Abs));
        Assert.InRange(LoudnessMeter.TruePeak(samples, 2), double.NegativeInfinity, -1);
        Assert.Equal(0, output[^1]);
        Assert.Equal(0, output[^2]);

        // Away from the bursts and the fade, the limiter leaves the frames alone: one gain scales them all.
        var quiet = Enumerable.Range(rate / 2, rate).Where(i => i % (2 * rate) > 2000 && Math.Abs(buses.Left[i]) > 0.5f * level).ToArray();
        var gains = quiet.Select(i => output[2 * i] / 32767.0 / buses.Left[i]).ToArray();
        Assert.InRange(gains.Max() - gains.Min(), 0, 0.02 * gains.Average());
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
