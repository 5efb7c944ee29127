/*
 * Checks that audio features do not depend on how the signal was fed in, and that they agree with
 * figures worked out separately. Two tests run the shared tune through AudioFeatures.Of and
 * through a Builder, then hand both results to AssertSame, which compares them without tolerance.
 * The others recompute a frame's level from the raw samples, count the frames of very short
 * signals, and look for a pure tone's peak through the Salience helper. Features and builders are
 * disposable, so values are compared or copied out before their using scope ends.
 */
using Posebox.Analysis;
using Xunit;

namespace Posebox.Tests.Analysis;

public class AudioFeaturesTests
{
    /// <summary>
    /// A tune of 41 s, long enough for several batches of a worker or two (a batch is 12 s a
    /// worker), its length no whole number of hops, so the last frame is a part one.
    /// </summary>
    private static readonly float[] Mono = Tunes.AtAnalysisRate(Tunes.Make(120, 20, [60, 64, 67, 72, 69, 65]))[..^37];

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 333)]
    [InlineData(2, 4096)]
    [InlineData(3, 1 << 20)]
    public void Streamed_in_any_blocks_on_any_threads_the_features_are_those_of_the_whole_signal(int workers, int block)
    {
        // Eight workers here against one to three in the builder, so a result that varied with the
        // split into batches would show as a difference.
        using var whole = AudioFeatures.Of(Mono, workers: 8);
        using var builder = new AudioFeatures.Builder(workers);
        for (var at = 0; at < Mono.Length; at += block)
        {
            builder.Write(Mono.AsSpan(at, Math.Min(block, Mono.Length - at)));
        }

        // Without a length to expect, the arrays grow as the frames come.
        using var streamed = builder.Finish();

        AssertSame(whole, streamed);
    }

    [Fact]
    public void Without_room_for_the_temporary_file_the_salience_is_kept_in_memory_and_the_same()
    {
        // A regular file where the folder should be: no temporary file can go there.
        var notAFolder = Path.GetTempFileName();
        try
        {
            using var whole = AudioFeatures.Of(Mono, workers: 2);
            using var builder = new AudioFeatures.Builder(2) { SpillFolder = notAFolder };
            builder.Write(Mono);
            using var kept = builder.Finish();

            AssertSame(whole, kept);
        }
        finally
        {
            File.Delete(notAFolder);
        }
    }

    private static void AssertSame(AudioFeatures whole, AudioFeatures streamed)
    {
        Assert.Equal(whole.Frames, streamed.Frames);
        // Rounds up, so a part hop at the end still counts: Hop + 1 samples give 2 frames.
        Assert.Equal((Mono.Length + AudioFeatures.Hop - 1) / AudioFeatures.Hop, streamed.Frames);
        Assert.Equal(Mono.Length, streamed.Samples);
        Assert.Equal(Mono.Max(Math.Abs), streamed.Peak);
        Assert.Equal(whole.Flux, streamed.Flux);
        Assert.Equal(whole.LowFlux, streamed.LowFlux);
        Assert.Equal(whole.Chroma, streamed.Chroma);
        Assert.Equal(whole.Level, streamed.Level);
        for (var f = 0; f < whole.Frames; f++)
        {
            var a = whole.SalienceAt(f);
            var b = streamed.SalienceAt(f);
            for (var bin = 0; bin < AudioFeatures.SalienceBins; bin++)
            {
                Assert.Equal(a[bin], b[bin]);
            }
        }
    }

    [Fact]
    public void Each_frame_is_read_from_the_samples_around_its_own_time()
    {
        using var features = AudioFeatures.Of(Mono, workers: 3);
        // Keeps features that are nothing but zeros from passing unnoticed.
        Assert.True(features.Flux.Max() > 0);
        for (var f = 0; f < features.Frames; f += 97)
        {
            // The long frame's RMS, worked out here from the samples centred on the frame.
            var energy = 0.0;
            // The window reaches half a PitchFrame to either side of the frame's time, so at frame
            // 0 its first half lies before the signal. Those samples count as 0, yet the energy is
            // still divided by the full PitchFrame: a steady 0.25 would read about 0.177 there.
            for (var k = f * AudioFeatures.Hop - AudioFeatures.PitchFrame / 2; k < f * AudioFeatures.Hop + AudioFeatures.PitchFrame / 2; k++)
            {
                var x = k >= 0 && k < Mono.Length ? Mono[k] : 0f;
                energy += x * x;
            }

            Assert.Equal(Math.Sqrt(energy / AudioFeatures.PitchFrame), features.Level[f], 1e-6);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(AudioFeatures.Hop, 1)]
    [InlineData(AudioFeatures.Hop + 1, 2)]
    [InlineData(AudioFeatures.PitchFrame * 3, 24)]
    public void A_signal_shorter_than_a_batch_has_a_frame_for_each_hop_begun(int samples, int frames)
    {
        var mono = new float[samples];
        Array.Fill(mono, 0.25f);
        using var features = AudioFeatures.Of(mono, workers: 2);

        Assert.Equal(frames, features.Frames);
        Assert.Equal(features.Frames, features.Flux.Length);
        Assert.Equal(features.Frames * 12, features.Chroma.Length);
        Assert.Equal(samples == 0 ? 0f : 0.25f, features.Peak);
    }

    [Fact]
    public void A_tones_salience_peaks_at_its_pitch_and_keeps_its_level_however_quiet()
    {
        // A4 (MIDI 69), loud and 114 dB down: the quiet one's salience is as exact as the loud one's.
        var loud = Salience(0.5);
        var quiet = Salience(1e-6);
        // Bin 0 belongs to LowestPitch, and each semitone above it takes BinsPerSemitone bins.
        var a4 = (69 - AudioFeatures.LowestPitch) * AudioFeatures.BinsPerSemitone;

        Assert.Equal(a4, Array.IndexOf(loud, loud.Max()));
        Assert.Equal(a4, Array.IndexOf(quiet, quiet.Max()));
        // The amplitudes differ by a factor of 500,000, and the ratio may be off by 0.2 %, which
        // is 1,000 either way.
        Assert.Equal(0.5 / 1e-6, loud[a4] / quiet[a4], 0.5 / 1e-6 * 0.002);
    }

    private static float[] Salience(double amplitude)
    {
        var mono = new float[AudioFeatures.SampleRate];
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] = (float)(amplitude * Math.Sin(2 * Math.PI * 440 * i / AudioFeatures.SampleRate));
        }

        using var features = AudioFeatures.Of(mono, workers: 1);
        // The middle frame is the one farthest from both ends, where the window would run into
        // padding. Its row is copied because the features are disposed on return.
        var row = features.SalienceAt(features.Frames / 2);
        var bins = new float[row.Length];
        for (var b = 0; b < bins.Length; b++)
        {
            bins[b] = row[b];
        }

        return bins;
    }
}
