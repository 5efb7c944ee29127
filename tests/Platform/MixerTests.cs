using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

public class MixerTests
{
    private const int Rate = 8000;
    private const int ClipFrames = 4096;
    private const int BlockFrames = 32;
    private const int ShotFrames = 64;

    // Every frame of a song clip says where it is: frame i holds (i + 1) / 8192, or its negative in
    // the second clip. Sums of these and of the shots' 1/64 are exact in floats, so any wrong frame,
    // lost or doubled, shows as a wrong value rather than as rounding.
    private const float Step = 1f / (2 * ClipFrames);
    private const float ShotLevel = 1f / ShotFrames;

    private static AudioClip Ramp(string name, float sign)
    {
        var samples = new float[ClipFrames];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = sign * (i + 1) * Step;
        }

        return new AudioClip(name, samples, 1, Rate);
    }

    /// <summary>Why the left channel of <paramref name="block"/> is not one song source's state mixed whole, or null.</summary>
    private static string? Inconsistency(float[] block)
    {
        var first = block[0];
        for (var f = 1; f < block.Length / 2; f++)
        {
            var before = block[(f - 1) * 2];
            var now = block[f * 2];
            var wrapped = Math.Abs(before) == 0.5f && Math.Abs(now) == Step;
            var follows = first == 0 ? now == 0 : Math.Sign(now) == Math.Sign(first) && (wrapped || Math.Abs(now) - Math.Abs(before) == Step);
            if (!follows)
            {
                return "frame " + f + " of a block is " + now + " after " + before;
            }
        }

        return null;
    }

    /// <summary>The one-shots' sound in the block: they play hard right, the song in the middle; a whole shot sums to 1.</summary>
    private static double ShotSum(float[] block)
    {
        var sum = 0.0;
        for (var f = 0; f < block.Length / 2; f++)
        {
            sum += block[f * 2 + 1] - block[f * 2];
        }

        return sum;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.05f)]
    [InlineData(0f)]
    public void The_master_volume_is_a_linear_gain_on_every_source(float volume)
    {
        using var test = new TestWorld(Rate);
        var mixer = test.Host.Mixer;
        var song = new SceneObject("song").AddComponent<AudioSource>();
        var voices = new SceneObject("voices").AddComponent<AudioSource>();
        test.World.Add(song.Owner);
        test.World.Add(voices.Owner);
        voices.StereoPan = 1f;
        song.Clip = new AudioClip("song", Enumerable.Repeat(0.25f, ClipFrames).ToArray(), 1, Rate);
        song.Play();
        var shot = new AudioClip("shot", Enumerable.Repeat(0.5f, BlockFrames).ToArray(), 1, Rate);
        voices.PlayOneShot(shot, 1f);
        var full = new float[BlockFrames * 2];
        mixer.Mix(full);

        mixer.MasterVolume = volume;
        song.Time = 0;
        voices.PlayOneShot(shot, 1f);
        var scaled = new float[BlockFrames * 2];
        mixer.Mix(scaled);

        // Both sources sound in both blocks (the voice on the right only), each scaled alike.
        Assert.True(full[0] > 0 && full[1] > full[0], "the block holds " + full[0] + ", " + full[1]);
        for (var i = 0; i < full.Length; i++)
        {
            Assert.Equal(full[i] * volume, scaled[i], 6);
        }
    }

    [Fact]
    public void A_mixer_pulled_from_another_thread_sees_every_change_whole_and_positions_count_mixed_frames()
    {
        using var test = new TestWorld(Rate);
        var mixer = test.Host.Mixer;
        var up = Ramp("up", 1f);
        var down = Ramp("down", -1f);
        var shot = new AudioClip("shot", Enumerable.Repeat(ShotLevel, ShotFrames).ToArray(), 1, Rate);
        var song = new SceneObject("song").AddComponent<AudioSource>();
        var voices = new SceneObject("voices").AddComponent<AudioSource>();
        test.World.Add(song.Owner);
        test.World.Add(voices.Owner);
        song.Loop = true;
        song.Clip = up;
        voices.StereoPan = 1f;

        var done = false;
        var pulled = 0L;
        var shotSum = 0.0;
        string? mixerFault = null;
        var puller = new Thread(() =>
        {
            var block = new float[BlockFrames * 2];
            try
            {
                for (var n = 0; n < 2_000_000 && !Volatile.Read(ref done); n++)
                {
                    mixer.Mix(block);
                    pulled += BlockFrames;
                    shotSum += ShotSum(block);
                    mixerFault ??= Inconsistency(block);
                }
            }
            catch (Exception e)
            {
                mixerFault = e.ToString();
            }
        });

        // Waits, without a clock, until the other thread has mixed at least one whole block after now.
        void OneBlockLater()
        {
            var target = mixer.FramesDelivered + 2 * BlockFrames;
            SpinWait.SpinUntil(() => mixer.FramesDelivered >= target || !puller.IsAlive);
        }

        var faults = new List<string>();
        void Check(bool holds, string what, int round)
        {
            if (!holds && faults.Count < 5)
            {
                faults.Add("round " + round + ": " + what);
            }
        }

        // Several one-shots at once, so that some land while the other thread walks the list of them.
        int Burst()
        {
            for (var i = 0; i < 4; i++)
            {
                voices.PlayOneShot(shot);
            }

            return 4;
        }

        var shots = 0;
        puller.Start();
        for (var round = 0; round < 1000; round++)
        {
            song.Play();
            shots += Burst();
            OneBlockLater();

            song.Pause();
            var held = song.FramePosition;
            OneBlockLater();
            Check(song.FramePosition == held && !song.IsPlaying, "a paused source moved from " + held + " to " + song.FramePosition, round);

            var seek = round % 5 * 0.125f;
            song.Time = seek;
            shots += Burst();
            OneBlockLater();
            Check(song.FramePosition == seek * Rate, "a seek to " + seek + " s while paused left the source at frame " + song.FramePosition, round);

            song.Play();
            OneBlockLater();
            song.Stop();
            OneBlockLater();
            Check(song.FramePosition == 0 && !song.IsPlaying, "a stopped source is at frame " + song.FramePosition, round);

            song.Play();
            song.Clip = round % 2 == 0 ? down : up;
            OneBlockLater();
            Check(song.FramePosition == 0 && !song.IsPlaying, "a source given a new clip is at frame " + song.FramePosition, round);
        }

        Volatile.Write(ref done, true);
        puller.Join();
        Assert.Null(mixerFault);
        Assert.Empty(faults);

        // What is left of the shots, mixed here; then the song's next frame is the one its position names.
        var block = new float[BlockFrames * 2];
        for (var n = 0; n < ShotFrames / BlockFrames + 1; n++)
        {
            mixer.Mix(block);
            pulled += BlockFrames;
            shotSum += ShotSum(block);
        }

        Assert.Equal(0, voices.OneShotsPlaying);
        Assert.Equal(shots, shotSum);
        Assert.Equal(pulled, mixer.FramesDelivered);

        song.Play();
        song.Time = 0.25f;
        mixer.Mix(block);
        Assert.Equal(song.Clip!.Samples[2000], block[0]);
        Assert.Equal(2000 + BlockFrames, song.FramePosition);
        mixer.Mix(block);
        Assert.Equal(song.Clip.Samples[2000 + BlockFrames], block[0]);
    }

    [Fact]
    public void Frames_leave_a_mix_queue_in_the_order_they_were_mixed_whichever_thread_mixed_them()
    {
        using var test = new TestWorld(Rate);
        var mixer = test.Host.Mixer;
        var song = new SceneObject("song").AddComponent<AudioSource>();
        test.World.Add(song.Owner);
        song.Loop = true;
        song.Clip = Ramp("up", 1f);
        song.Play();
        var queue = new MixQueue(mixer, 256, 512);

        // The device takes odd sizes, sometimes more than the queue holds, so it often mixes the
        // rest itself while the main thread keeps topping the queue up.
        var taken = 0L;
        string? fault = null;
        var device = new Thread(() =>
        {
            var block = new float[700 * 2];
            var last = 0f;
            for (var n = 0; n < 20_000 && fault == null; n++)
            {
                var frames = n % 3 == 0 ? 700 : 37 + n % 50;
                var part = block.AsSpan(0, frames * 2);
                queue.Take(part);
                for (var f = 0; f < frames; f++)
                {
                    var now = part[f * 2];
                    var follows = taken + f == 0 ? now == Step : now - last == Step || (last == 0.5f && now == Step);
                    if (!follows)
                    {
                        fault = "frame " + (taken + f) + " is " + now + " after " + last;
                        break;
                    }

                    last = now;
                }

                taken += frames;
            }
        });

        device.Start();
        while (device.IsAlive)
        {
            queue.TopUp();
        }

        device.Join();
        Assert.Null(fault);
        var mixed = taken + queue.QueuedFrames;
        Assert.Equal(mixed, mixer.FramesDelivered);
        Assert.Equal(mixed % ClipFrames, song.FramePosition);
    }
}
