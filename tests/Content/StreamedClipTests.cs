using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>
/// Songs played from their files through the decoder's ring, mixed as the app mixes them and held
/// against a whole decode of the same file. Blocks of 1000 frames straddle the decoder's blocks,
/// QOA's frames of 5120 and FLAC's of 4096; the clip is four times the ring, so the ring wraps and
/// restarts. Ogg and MP3 play from files an encoder made (tests/Content/ogg, tests/Content/mp3).
/// </summary>
public sealed class StreamedClipTests : IDisposable
{
    private const int Rate = 8000;
    private const int Frames = 100_003;
    private const int Block = 1000;

    private readonly TempFolder _folder = new();
    private readonly TestWorld _test = new(Rate);

    public void Dispose()
    {
        _test.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("song.qoa")]
    [InlineData("song.wav")]
    [InlineData("song.flac")]
    public void A_streamed_song_mixes_to_its_whole_decode_through_the_ring_across_a_loop(string file)
    {
        var (clip, whole) = Song(file);
        var source = Source(clip);
        source.Loop = true;

        source.Play();
        var heard = StreamPlayback.Collect(source, Frames + 30_000);

        Assert.True(clip.IsStreaming);
        Assert.False(clip.IsLoaded);
        Assert.Equal(StreamPlayback.Expected(whole, 0, Frames + 30_000), heard);
        Assert.True(source.IsPlaying);
        Assert.Equal(30_000, source.FramePosition);
        Assert.InRange(clip.HeldFrames, 1, Frames / 4);
        Assert.InRange(clip.ReadyFrames, 0, clip.HeldFrames);
    }

    [Theory]
    [InlineData("song.qoa")]
    [InlineData("song.wav")]
    [InlineData("song.flac")]
    public void Seeking_forward_back_and_before_play_hears_the_frames_sought(string file)
    {
        var (clip, whole) = Song(file);
        var source = Source(clip);

        // Not on a QOA frame, so the decoder restarts before the target and skips up to it.
        source.Time = 9.125f;
        source.Play();
        var first = StreamPlayback.Collect(source, 5000);

        // Behind what the ring holds: the decoder restarts there.
        source.Time = 1.25f;
        var second = StreamPlayback.Collect(source, 12_000);

        // Ahead, within the ring's reach: the decoder goes on to it without restarting.
        source.Time = 4f;
        var third = StreamPlayback.Collect(source, 3000);

        // Just behind: still in the ring.
        source.Time = 4.25f;
        var fourth = StreamPlayback.Collect(source, 2000);

        Assert.Equal(StreamPlayback.Expected(whole, 73_000, 5000), first);
        Assert.Equal(StreamPlayback.Expected(whole, 10_000, 12_000), second);
        Assert.Equal(StreamPlayback.Expected(whole, 32_000, 3000), third);
        Assert.Equal(StreamPlayback.Expected(whole, 34_000, 2000), fourth);
    }

    [Theory]
    [InlineData("song.qoa")]
    [InlineData("song.wav")]
    [InlineData("song.flac")]
    public void A_song_that_does_not_loop_ends_at_its_last_frame_and_starts_over_on_the_next_play(string file)
    {
        var (clip, whole) = Song(file);
        var source = Source(clip);
        source.Time = 11.5f;
        const int start = 92_000;

        source.Play();
        var tail = StreamPlayback.Collect(source, Frames - start);
        Mix();

        Assert.Equal(StreamPlayback.Expected(whole, start, Frames - start), tail);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.FramePosition);

        source.Play();
        Assert.Equal(StreamPlayback.Expected(whole, 0, 4000), StreamPlayback.Collect(source, 4000));
    }

    [Fact]
    public void The_first_play_returns_before_anything_is_decoded_and_the_position_waits_for_the_sound()
    {
        var gate = new ManualResetEventSlim(false);
        var hour = 3600 * Rate;
        var clip = AudioClip.Streamed("hour", 2, Rate, hour, () => new CountingReader(gate, 2));
        var source = Source(clip);

        source.Play();
        var before = Mix();

        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.FramePosition);
        Assert.All(before, s => Assert.Equal(0f, s));

        gate.Set();
        var heard = StreamPlayback.Collect(source, 3 * Block);
        Assert.Equal(Enumerable.Range(0, 3 * Block).SelectMany(i => new[] { CountingReader.Value(i, 0), CountingReader.Value(i, 1) }), heard);

        // An hour long, yet what it holds is the ring: a few seconds, however far it has played.
        source.Time = 3000f;
        StreamPlayback.Collect(source, 10 * Block);
        Assert.Equal(3000 * Rate + 10 * Block, source.FramePosition);
        Assert.InRange(clip.HeldFrames, 1, 5 * Rate);
        Assert.False(clip.IsLoaded);
    }

    [Fact]
    public void Mixed_on_another_thread_while_the_main_thread_seeks_stops_and_swaps_songs_every_block_holds_consecutive_frames()
    {
        const int length = 120_000;
        var songs = new[]
        {
            AudioClip.Streamed("a", 1, Rate, length, () => new FrameIndexReader()),
            AudioClip.Streamed("b", 1, Rate, length, () => new FrameIndexReader()),
        };
        var source = Source(songs[0]);
        source.Loop = true;
        source.Play();
        var mixer = _test.Host.Mixer;
        var faults = new List<string>();
        var heard = 0L;
        mixer.Tap = block =>
        {
            // The frames of one block come from one state of the source: a run of consecutive
            // frames (going round at the loop), then silence if the ring ran short.
            var previous = -1;
            for (var f = 0; f < block.Length / 2; f++)
            {
                if (block[f * 2] == 0)
                {
                    previous = -2;
                    continue;
                }

                var frame = FrameIndexReader.Frame(block[f * 2]);
                // A seek lands between frames; the frame before the last then reads as the last,
                // which the mixer holds (it has no frame after it to lean towards), so the last may come twice.
                // The frame numbers are floats: one read at a position just short of the next frame
                // rounds up to it, and where the numbers cross a power of two the rounding gets
                // coarser, so the frame just after one may read one further on.
                var follows = previous == -1 || frame == previous + 1 || (previous == length - 1 && frame is 0 or length - 1)
                    || (frame == previous + 2 && (frame & (frame - 1)) == 0);
                if (!follows && faults.Count < 5)
                {
                    faults.Add("frame " + frame + " after " + previous + " in one block");
                }

                previous = frame;
                heard++;
            }
        };
        var done = false;
        var mixed = 0L;
        var puller = new Thread(() =>
        {
            var block = new float[256 * 2];
            while (!Volatile.Read(ref done))
            {
                mixer.Mix(block);
                Interlocked.Increment(ref mixed);
            }
        });
        puller.Start();

        // The main thread lets the puller mix a few blocks between its moves, and some more after the last.
        void LetMix(long blocks)
        {
            var target = Interlocked.Read(ref mixed) + blocks;
            Assert.True(Waiting.Until(() => Interlocked.Read(ref mixed) >= target, TimeSpan.FromSeconds(10)), "the puller stopped mixing");
        }

        var random = new Random(3);
        for (var round = 0; round < 300; round++)
        {
            switch (random.Next(6))
            {
                case 0:
                    source.Stop();
                    source.Play();
                    break;
                case 1:
                    source.Clip = songs[round % 2];
                    source.Play();
                    break;
                default:
                    source.Time = (float)(random.NextDouble() * length / Rate);
                    break;
            }

            LetMix(random.Next(3));
        }

        LetMix(100);
        Volatile.Write(ref done, true);
        puller.Join();
        mixer.Tap = null;

        Assert.Empty(faults);
        Assert.True(heard > 0, "nothing was heard");
    }

    [Fact]
    public void A_body_damaged_after_opening_plays_silence_from_the_damage_on_and_logs_one_error()
    {
        _test.ExpectError("Can't decode audio clip \"later\"");
        var path = _folder.File("later.qoa");
        var samples = Signals.Sine(Frames, 1, Rate, 440);
        var bytes = QoaEncoder.Encode(samples, 1, Rate);
        File.WriteAllBytes(path, bytes);
        var clip = AudioDecoders.Open(path, "later");
        var whole = AudioDecoders.Decode(path, "whole").Samples;
        var frameSize = 8 + 16 + 256 * 8;
        bytes[8 + 3 * frameSize + 3] ^= 1;
        File.WriteAllBytes(path, bytes);
        Log.ClearCapture();
        var source = Source(clip);

        source.Play();
        var heard = StreamPlayback.Collect(source, 6 * 5120);

        Assert.Equal(whole.AsSpan(0, 3 * 5120).ToArray(), heard.AsSpan(0, 3 * 5120).ToArray());
        Assert.All(heard.AsSpan(3 * 5120).ToArray(), s => Assert.Equal(0f, s));
        var line = Assert.Single(_test.Errors);
        Assert.Contains("\"later\"", line);
        Assert.Contains(path + ": frame 3", line);
    }

    [Theory]
    [InlineData("ogg/long-mono.ogg")]
    [InlineData("mp3/long-mono.mp3")]
    public void An_encoded_song_plays_through_the_ring_as_its_whole_decode_across_seeks_and_a_loop(string file)
    {
        var path = Fixture(file);
        var clip = AudioDecoders.Open(path, "song");
        var whole = AudioDecoders.Decode(path, "whole").Samples;
        var source = Source(clip);
        source.Loop = true;
        var end = clip.Frames;

        source.Play();
        var start = StreamPlayback.Collect(source, 30_000);
        source.Time = (end - 20_000) / (float)Rate;
        var acrossTheLoop = StreamPlayback.Collect(source, 50_000);
        source.Time = 12.5f;
        var back = StreamPlayback.Collect(source, 20_000);

        Assert.Equal((1, Rate), (clip.Channels, clip.SampleRate));
        Assert.Equal(StreamPlayback.Expected(whole, 0, 30_000, 1), start);
        Assert.Equal(StreamPlayback.Expected(whole, end - 20_000, 50_000, 1), acrossTheLoop);
        Assert.Equal(StreamPlayback.Expected(whole, 100_000, 20_000, 1), back);
        Assert.InRange(clip.HeldFrames, 1, end / 4);
    }

    // Damage the header did not show: the sound is the whole decode's up to the frame, packet or
    // page that is damaged, silence after it, and one error that starts with the file's name.
    [Theory]
    [InlineData("ogg/long-mono.ogg", 40, 46)]
    [InlineData("mp3/long-mono.mp3", 14, 16)]
    [InlineData("song.flac", 6, 7)]
    public void An_encoded_song_damaged_after_opening_plays_silence_from_the_damage_on_and_logs_one_error(string file, int goodSeconds, int silentFromSeconds)
    {
        _test.ExpectError("Can't decode audio clip \"later\"");
        var path = _folder.File("later" + Path.GetExtension(file));
        if (file == "song.flac")
        {
            Song(file);
            File.Move(_folder.File(file), path, overwrite: true);
        }
        else
        {
            File.Copy(Fixture(file), path);
        }

        var clip = AudioDecoders.Open(path, "later");
        var whole = AudioDecoders.Decode(path, "whole").Samples;
        var channels = clip.Channels;
        var bytes = File.ReadAllBytes(path);
        bytes.AsSpan(bytes.Length / 2, 300).Fill(0x5A);
        File.WriteAllBytes(path, bytes);
        Log.ClearCapture();
        var source = Source(clip);

        source.Play();
        var heard = StreamPlayback.Collect(source, (silentFromSeconds + 2) * Rate);

        Assert.Equal(whole.AsSpan(0, goodSeconds * Rate * channels).ToArray(), heard.AsSpan(0, goodSeconds * Rate * channels).ToArray());
        Assert.All(heard.AsSpan(silentFromSeconds * Rate * channels).ToArray(), s => Assert.Equal(0f, s));
        var line = Assert.Single(_test.Errors);
        Assert.Contains("\"later\": " + path + ": ", line);
    }

    private (AudioClip Clip, float[] Whole) Song(string file)
    {
        var path = _folder.File(file);
        var samples = Signals.Sine(Frames, 2, Rate, 330);
        if (file.EndsWith(".qoa", StringComparison.Ordinal))
        {
            QoaEncoder.Write(path, samples, 2, Rate);
        }
        else if (file.EndsWith(".flac", StringComparison.Ordinal))
        {
            File.WriteAllBytes(path, FlacWriter.Encode(samples.Select(v => (short)Math.Round(v * 32767)).ToArray(), 2, Rate, 4096));
        }
        else
        {
            WavWriter.Write(path, samples, 2, Rate);
        }

        return (AudioDecoders.Open(path, "song"), AudioDecoders.Decode(path, "whole").Samples);
    }

    private AudioSource Source(AudioClip clip) => StreamPlayback.Source(_test.World, clip);

    private float[] Mix()
    {
        var block = new float[Block * 2];
        _test.Host.Mixer.Mix(block);
        return block;
    }

    private static string Fixture(string relative, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, relative);
}
