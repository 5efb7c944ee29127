using Platform;
using Posebox.Bench.Listening;
using Posebox.Content.Sound;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Bench;

/// <summary>
/// The arithmetic of the listening bench, on made-up sound and made-up sinks whose answers are
/// known: where a stretch of sound is in a recording, where the song moved when silence was played
/// in between, when a null sink played each frame, and pose time less heard time.
/// </summary>
public class ListeningTests
{
    private const int Rate = 44100;

    private static float[] Noise(int length, int seed, float level = 0.5f)
    {
        var random = new Random(seed);
        var samples = new float[length];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = level * (float)(random.NextDouble() * 2 - 1);
        }

        return samples;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12_345)]
    [InlineData(20_000 - 3_000)] // the last place the reference fits
    public void A_stretch_is_found_where_it_was_put_at_any_loudness(int at)
    {
        var reference = Noise(3_000, 1);
        var signal = Noise(20_000, 2, 0.05f);
        for (var i = 0; i < reference.Length; i++)
        {
            signal[at + i] += 0.3f * reference[i];
        }

        var match = Correlation.Find(reference, signal);

        Assert.Equal(at, match.Offset, 0.05);
        Assert.True(match.Score > 0.9, "score " + match.Score);
    }

    [Fact]
    public void A_stretch_between_samples_is_placed_between_them()
    {
        // A low tone moved by 0.3 of a sample: the parabola through the peak finds the fraction.
        var reference = new float[2_000];
        var signal = new float[8_000];
        for (var i = 0; i < signal.Length; i++)
        {
            signal[i] = (float)Math.Sin(2 * Math.PI * 37 * (i - 3_000.3) / Rate) * (float)Math.Sin(2 * Math.PI * 5.1 * (i - 3_000.3) / Rate);
        }

        for (var i = 0; i < reference.Length; i++)
        {
            reference[i] = (float)Math.Sin(2 * Math.PI * 37 * i / (double)Rate) * (float)Math.Sin(2 * Math.PI * 5.1 * i / Rate);
        }

        Assert.Equal(3_000.3, Correlation.Find(reference, signal).Offset, 0.1);
    }

    [Fact]
    public void Unrelated_sound_and_silence_match_poorly()
    {
        var reference = Noise(3_000, 1);
        Assert.True(Correlation.Find(reference, Noise(20_000, 3)).Score < 0.2);
        Assert.Equal(0, Correlation.Find(reference, new float[20_000]).Score);
    }

    [Fact]
    public void The_song_is_followed_past_silence_played_in_its_middle()
    {
        // The recording: half a second of quiet, the song's first two seconds, a 123 ms gap (an
        // underrun), then the rest.
        var song = Noise(5 * Rate, 4);
        const int lead = Rate / 2;
        const int gap = 5_424;
        var recording = new float[lead + song.Length + gap + Rate];
        Array.Copy(song, 0, recording, lead, 2 * Rate);
        Array.Copy(song, 2 * Rate, recording, lead + 2 * Rate + gap, song.Length - 2 * Rate);
        var locator = new SongLocator(song, recording, Rate);

        var start = locator.Start(1.0);
        Assert.NotNull(start);
        Assert.Equal(lead, start.Value.Lag, 0.05);

        var before = locator.At(1.5 * Rate, start.Value.Lag);
        var after = locator.At(3.5 * Rate, start.Value.Lag);
        Assert.Equal(lead, before!.Value.Lag, 0.05);
        Assert.Equal(lead + gap, after!.Value.Lag, 0.05);

        // Where the song is not in the recording at all, nothing is found.
        var elsewhere = new SongLocator(Noise(5 * Rate, 5), recording, Rate);
        Assert.Null(elsewhere.At(2.5 * Rate, lead));
    }

    [Fact]
    public void The_song_is_resampled_as_the_mixer_plays_it()
    {
        // A stereo clip at 32 kHz through the real mixer at 44.1 kHz, against the bench's copy.
        var samples = Noise(2 * 4_000, 6);
        var clip = new AudioClip("tone", samples, 2, 32000);
        using var world = new TestWorld(Rate);
        var host = world.Host;
        var source = new SceneObject("song").AddComponent<AudioSource>();
        host.World.Add(source.Owner);
        source.Clip = clip;
        source.Play();
        var mixed = new float[2 * 5_000];
        for (var at = 0; at < mixed.Length; at += 2 * 1_000)
        {
            host.Mixer.Mix(mixed.AsSpan(at, 2 * 1_000));
        }

        var mono = SongLocator.Mono(samples, 2, 32000, Rate);
        for (var m = 0; m < 5_000; m++)
        {
            Assert.Equal((mixed[2 * m] + mixed[2 * m + 1]) / 2, mono[m], 1e-5);
        }
    }

    /// <summary>
    /// A null sink as PulseAudio runs one: it wakes when its last block has played, a little late,
    /// renders the next, and the recorder's read returns a little after that; now and then the
    /// recorder is slow and gets two blocks in one read.
    /// </summary>
    private static List<RecordedRead> NullSink(double origin, double period, int block, double seconds, int seed)
    {
        var random = new Random(seed);
        var reads = new List<RecordedRead>();
        long frames = 0;
        var pending = 0L;
        while (frames * period < seconds)
        {
            var played = origin + frames * period;
            var rendered = played + 20e-6 + random.NextDouble() * 100e-6;
            frames += block;
            pending = frames;
            if (random.Next(20) == 0)
            {
                continue;
            }

            var delivered = rendered + 30e-6 + -Math.Log(1 - random.NextDouble()) * 300e-6;
            reads.Add(new RecordedRead(delivered, pending));
        }

        return reads;
    }

    [Theory]
    [InlineData(0.0, 87)]
    [InlineData(440.0, 87)] // the sink stepping its clock in whole microseconds a block runs fast
    [InlineData(-120.0, 441)]
    public void The_sink_timeline_is_its_lower_edge_one_block_later(double ppm, int block)
    {
        const double origin = 5_000.25;
        var period = 1.0 / Rate / (1 + ppm * 1e-6);
        var reads = NullSink(origin, period, block, 30, 7);

        var timeline = SinkTimeline.Fit(reads, Rate, block / (double)Rate);

        // Late by the quickest wake and delivery only (50 us here), never early.
        Assert.InRange(timeline.Origin - origin, 0, 0.25e-3);
        Assert.Equal(ppm, timeline.RateErrorPpm(Rate), 2.0);
        var end = 30.0 * Rate;
        Assert.InRange(timeline.TimeOf(end) - (origin + end * period), 0, 0.25e-3);
        Assert.Equal(end, timeline.FrameAt(timeline.TimeOf(end)), 1e-6);
    }

    [Fact]
    public void A_recording_too_short_to_fit_is_refused()
    {
        var reads = NullSink(10, 1.0 / Rate, 87, 1.5, 8);
        Assert.Throws<ArgumentException>(() => SinkTimeline.Fit(reads, Rate, 87.0 / Rate));
    }

    [Fact]
    public void Poses_are_set_against_the_moments_their_notes_were_played()
    {
        // The song starts 0.7 s into the recording and a 50 ms gap follows at 2.5 s; the poses come
        // at known times around their notes' moments: the measure gives those times back.
        const double offset = 250;
        var song = Noise(5 * Rate, 9);
        const int lead = (int)(0.7 * Rate);
        const int gap = Rate / 20;
        var recording = new float[lead + song.Length + gap];
        Array.Copy(song, 0, recording, lead, (int)(2.5 * Rate));
        Array.Copy(song, (int)(2.5 * Rate), recording, lead + (int)(2.5 * Rate) + gap, song.Length - (int)(2.5 * Rate));
        const double origin = 100;
        const double period = 1.0 / Rate;
        var timeline = SinkTimeline.Fit(NullSink(origin, period, 87, 6, 10), Rate, 87.0 / Rate);
        var locator = new SongLocator(song, recording, Rate);

        double[] notes = [offset + 1000, offset + 2000, offset + 3000, offset + 4000];
        double[] errors = [-12, 0, 7.5, 30];
        var poses = new List<PoseMade>();
        for (var i = 0; i < notes.Length; i++)
        {
            var songFrame = (notes[i] - offset) / 1000 * Rate;
            var recordingFrame = lead + songFrame + (songFrame >= 2.5 * Rate ? gap : 0);
            poses.Add(new PoseMade(notes[i], origin + recordingFrame * period + errors[i] / 1000, notes[i] + 3, notes[i] - 2));
        }

        var timings = SyncAnalysis.Measure(locator, timeline, locator.Start(1)!.Value.Lag, poses, offset, Rate, out var missed);

        Assert.Equal(0, missed);
        Assert.Equal(notes.Length, timings.Count);
        for (var i = 0; i < notes.Length; i++)
        {
            // The timeline is late by the quickest delivery, a fraction of a millisecond.
            Assert.Equal(errors[i], timings[i].Error, 0.3);
            Assert.Equal(errors[i], timings[i].HeardAtPose - notes[i], 0.3);
            Assert.Equal(3 - errors[i], timings[i].ClockError, 0.3);
            Assert.Equal(-2 - errors[i], timings[i].LatencyError, 0.3);
        }

        var summary = Summary.Of(timings.Select(t => t.Error).ToList());
        Assert.Equal(30, summary.Worst, 0.3);
        Assert.Equal(errors.Average(), summary.Mean, 0.3);
    }
}
