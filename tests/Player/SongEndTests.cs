using Platform;
using Posebox.Tests.Content;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Player;

/// <summary>
/// A song is over when its last sample has been heard: not when a timer says so, not while its
/// file is still opening, and not before the output's latency has carried its end to the speaker.
/// Each song here is played from its file through a decoder that may stall, with 0.1 s of latency.
/// </summary>
public sealed class SongEndTests : IDisposable
{
    private const double Latency = 0.1;
    private const float Frame = 1f / 30f;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Each case: the song's file, how long its decoder stalls before the first block (seconds of
    // frames), and how far before the end it is sought to right after play (none: played through).
    [Theory]
    [InlineData("song.wav", 0, null)]
    [InlineData("song.wav", 1.5, null)]
    [InlineData("song.qoa", 1.5, null)]
    [InlineData("stereo16.flac", 1.5, null)]
    [InlineData("song.wav", 0.5, 0.4)]
    [InlineData("song.qoa", 0, 0.4)]
    [InlineData("stereo16.flac", 0.5, 0.3)]
    public void The_song_ends_in_the_frame_its_last_sample_is_heard_and_its_last_note_is_struck_first(string file, double stall, double? soughtFromEnd)
    {
        var path = Song(file);
        var header = AudioDecoders.ReadHeader(path);
        var length = (float)header.Frames / header.Frequency;
        using var open = new ManualResetEventSlim(stall == 0);
        var clip = AudioClip.Streamed("song-0", header.Channels, header.Frequency, header.Frames, () => new StallingReader(AudioDecoders.OpenReader(path, out _), open));
        var content = Fixtures.Content(3);
        content.Songs[0].song = clip;
        content.Songs[0].data = Fixtures.Chart((length * 1000 - 40, 1, 0, false));
        using var game = new GameFixture(content);
        ((ManualOutput)game.TestWorld.Host.Output).Latency = Latency;
        var struck = false;
        game.Player.Posed += (_, _, note) => struck |= note != null;
        var heardAtEnd = float.NaN;
        game.Player.Finished += () => heardAtEnd = game.Player.musicPlayer.HeardTime;

        game.Player.PlayMusic();
        if (soughtFromEnd is { } before)
        {
            game.Player.Seek(length - (float)before);
        }

        // While the file opens nothing new is heard, the song holds its place (what was sought, less
        // what is still on the way to the speaker) and nothing moves on.
        game.Frames((int)Math.Round(stall / Frame));
        Assert.Empty(game.Changes);
        if (stall > 0)
        {
            var held = soughtFromEnd is { } from ? length - (float)from - (float)Latency : 0f;
            Assert.Equal(held, game.Player.Position, 3);
            Assert.True(game.Player.IsPlaying && game.Parts.Bar.Pause.Owner.IsShown);
        }

        open.Set();
        var heard = new List<float>();
        for (var frames = 0; ; frames++)
        {
            Assert.True(frames < 3000, "the song never ended; heard up to " + (heard.Count > 0 ? heard[^1] : 0) + " s of " + length + " s");
            game.Frames(1);
            if (game.Changes.Count > 0)
            {
                break;
            }

            Assert.True(game.Parts.Bar.Time.Value <= game.Player.Position + 0.001f, "the slider ran ahead of what is heard");
            heard.Add(game.Player.musicPlayer.HeardTime);
        }

        // Never before all of it was heard, and at most a frame after: the frame before the end was
        // within a frame of it.
        Assert.True(heardAtEnd >= length - 0.0001f, "ended having heard " + heardAtEnd + " s of " + length + " s");
        Assert.True(heard[^1] >= length - Frame - 0.001f, "the song went on a frame or more after it was all heard: " + heard[^1] + " s of " + length + " s heard in the frame before it ended");
        Assert.True(struck, "the note 40 ms before the end was not struck before the song ended");
        Assert.Equal((1, true), game.Changes[0]);
        Assert.True(game.Player.IsPlaying);
    }

    [Fact]
    public void A_seek_back_after_the_end_was_mixed_but_before_it_was_heard_plays_on_from_there()
    {
        var content = Fixtures.Content(3, 1f);
        using var game = new GameFixture(content);
        ((ManualOutput)game.TestWorld.Host.Output).Latency = Latency;
        var source = game.Player.musicPlayer;
        game.Player.PlayMusic();
        Assert.True(Waiting.Until(
            () =>
            {
                game.Frames(1);
                return !source.IsPlaying;
            },
            TimeSpan.FromSeconds(10),
            TimeSpan.Zero));
        Assert.Empty(game.Changes);

        // The screen changes while the last samples are on their way: the song is not started over.
        game.Player.OnStartTestCharState();
        Assert.False(source.IsPlaying);

        // The slider is dragged back then: the song plays on from there.
        game.Player.Seek(0.5f);
        game.Frames(6);

        Assert.True(source.IsPlaying, "the song stopped though the music plays");
        Assert.Empty(game.Changes);
        Assert.InRange(game.Player.Position, 0.5f, 0.8f);
        Assert.True(Waiting.Until(
            () =>
            {
                game.Frames(1);
                return game.Changes.Count > 0;
            },
            TimeSpan.FromSeconds(10),
            TimeSpan.Zero), "the song never ended again");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0.3)]
    public void A_note_at_the_songs_very_start_poses_as_its_first_sample_is_heard(double stall)
    {
        var path = Song("song.wav");
        var header = AudioDecoders.ReadHeader(path);
        using var open = new ManualResetEventSlim(stall == 0);
        var content = Fixtures.Content(3);
        content.Songs[0].song = AudioClip.Streamed("song-0", header.Channels, header.Frequency, header.Frames, () => new StallingReader(AudioDecoders.OpenReader(path, out _), open));
        content.Songs[0].data = Fixtures.Chart((0, 2, 0, false));
        using var game = new GameFixture(content);
        ((ManualOutput)game.TestWorld.Host.Output).Latency = Latency;
        var heardAtPose = new List<float>();
        game.Player.Posed += (_, _, note) =>
        {
            if (note != null)
            {
                heardAtPose.Add(game.Player.musicPlayer.HeardTime * 1000f);
            }
        };

        game.Player.PlayMusic();
        game.Frames((int)Math.Round(stall / Frame));
        Assert.Empty(heardAtPose);
        open.Set();
        Assert.True(Waiting.Until(() =>
        {
            game.Frames(1);
            return heardAtPose.Count > 0;
        }, TimeSpan.FromSeconds(10), TimeSpan.Zero), "the first note never posed");

        // In the frame nearest the moment the song's first sample is heard: within half a frame of it.
        Assert.InRange(heardAtPose[0], -Frame * 500f - 1f, Frame * 500f + 1f);
    }

    private static string FlacFixture(string name, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Content", "flac", name);

    private string Song(string file)
    {
        if (file.EndsWith(".flac", StringComparison.Ordinal))
        {
            return FlacFixture(file);
        }

        var path = _folder.File(file);
        var samples = Posebox.Tests.Content.Signals.Sine(8000, 2, 8000, 440);
        if (file.EndsWith(".qoa", StringComparison.Ordinal))
        {
            QoaEncoder.Write(path, samples, 2, 8000);
        }
        else
        {
            WavWriter.Write(path, samples, 2, 8000);
        }

        return path;
    }

    /// <summary>A file's reader whose decoding waits until <paramref name="open"/> is set: a slow disk, a large file's first seek.</summary>
    private sealed class StallingReader(IAudioFrameReader inner, ManualResetEventSlim open) : IAudioFrameReader
    {
        public int Seek(int frame)
        {
            open.Wait();
            return inner.Seek(frame);
        }

        public int Read(Span<float> output)
        {
            open.Wait();
            return inner.Read(output);
        }

        public void Dispose() => inner.Dispose();
    }
}
