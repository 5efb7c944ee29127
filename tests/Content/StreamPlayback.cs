using System.Diagnostics;
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>How the streaming tests play a clip: through the world's mixer, as the app does, a block at a time.</summary>
public static class StreamPlayback
{
    private const int Block = 1000;

    public static AudioSource Source(World world, AudioClip clip)
    {
        var source = new SceneObject("song").AddComponent<AudioSource>();
        world.Add(source.Owner);
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// The next <paramref name="frames"/> frames the source plays, interleaved as its clip is: each
    /// block gives as many frames as the position moved, so moments the decoder lags are left out.
    /// </summary>
    public static float[] Collect(AudioSource source, int frames)
    {
        var clip = source.Clip!;
        var channels = clip.Channels;
        var mixer = source.Owner.World!.Mixer!;
        var heard = new List<float>(frames * channels);
        var block = new float[Block * 2];
        Stopwatch? stalled = null;
        while (heard.Count < frames * channels)
        {
            var wanted = Math.Min(Block, frames - heard.Count / channels);
            Assert.True(source.IsPlaying, "the source stopped before the frames wanted were heard");
            var before = source.FramePosition;
            var ready = clip.ReadyFrames;
            mixer.Mix(block.AsSpan(0, wanted * 2));
            var after = source.IsPlaying || source.FramePosition != 0 ? source.FramePosition : clip.Frames;
            var moved = (int)Math.Round(after >= before ? after - before : after + clip.Frames - before);
            for (var f = 0; f < moved; f++)
            {
                for (var c = 0; c < channels; c++)
                {
                    heard.Add(block[f * 2 + c]);
                }
            }

            // Nothing to play yet: the decoder is behind, or restarts where the mix asked. It is heard
            // again once it holds frames from there on: more than it had before this block (read
            // before the mix, so a change meanwhile is not missed), or any at all after a restart,
            // which can fill the ring to just as many as it held before before this looks.
            if (moved == 0)
            {
                stalled ??= Stopwatch.StartNew();
                Assert.True(Waiting.Until(() => clip.ReadyFrames != ready || clip.ReadyFrames > 0, TimeSpan.FromSeconds(10)), "the decoder gave nothing for ten seconds");
                Assert.True(stalled.Elapsed < TimeSpan.FromSeconds(10), "the source played nothing for ten seconds");
            }
            else
            {
                stalled = null;
            }
        }

        return heard.ToArray();
    }

    /// <summary>Frames from <paramref name="start"/> on, going round past the end as a loop does.</summary>
    public static float[] Expected(float[] whole, int start, int frames, int channels = 2)
    {
        var expected = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            var from = (start + f) % (whole.Length / channels);
            whole.AsSpan(from * channels, channels).CopyTo(expected.AsSpan(f * channels));
        }

        return expected;
    }
}
