using System.Globalization;
using Platform;
using Posebox.Player;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Posebox.Tests.Reliability;

/// <summary>
/// An hour of a random user on the Game scene, on the manual clock: every frame the scene's rules
/// hold and nothing is logged as an error, and the managed memory in use at the end is what it was
/// after the first minutes.
/// </summary>
public sealed class MonkeyTests(ITestOutputHelper output)
{
    private const string SeedVariable = "POSEBOX_MONKEY_SEED";

    private const int FramesPerSecond = 30;

    /// <summary>One hour of frames.</summary>
    private const int Frames = 60 * 60 * FramesPerSecond;

    /// <summary>The first minutes fill what a run fills once (the ads' overlay, caches, every row shown); memory is measured from there.</summary>
    private const int WarmUpFrames = 3 * 60 * FramesPerSecond;

    /// <summary>How far the memory in use may drift over the hour: noise, not a leak of something per frame or per action.</summary>
    private const long MemoryDrift = 256 * 1024;

    private const int Characters = 27;

    [Fact]
    public void An_hour_of_random_use_keeps_the_scene_sound_every_frame_and_its_memory_flat()
    {
        var seed = Seeds.From(SeedVariable);
        var replay = Seeds.Replay(SeedVariable, seed);
        output.WriteLine(replay);

        using var game = new GameFixture(Content(), 0, 1, 2);
        var errors = new List<string>();
        void OnLine(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error)
            {
                errors.Add(entry.Text);
            }
        }

        // What the hour came to, for the figures.
        var poses = 0;
        var specials = 0;
        var playingFrames = 0;
        var interstitialsClosed = 0;
        var rewards = 0;
        var rewardedClosed = 0;
        void OnPosed(Animator animator, int direct, Note? note)
        {
            poses += note != null ? 1 : 0;
            specials += direct == 5 ? 1 : 0;
        }

        void OnInterstitialClosed() => interstitialsClosed++;
        void OnRewarded(AdPlacement placement) => rewards++;
        void OnRewardedClosed() => rewardedClosed++;

        // The capture would keep every line of the hour; errors are counted as they come instead.
        Log.Capture = false;
        Log.ClearCapture();
        Log.Written += OnLine;
        game.Player.Posed += OnPosed;
        AdNetwork.InterstitialClosed += OnInterstitialClosed;
        AdNetwork.RewardedVideoRewarded += OnRewarded;
        AdNetwork.RewardedVideoClosed += OnRewardedClosed;
        try
        {
            // The scene seeds the engine's generator from the wall clock; the seed makes shuffle replay too.
            Rng.Seed(seed);
            var world = game.TestWorld.World;
            var monkey = new Monkey(seed, world, Characters, game.Parts.List.Scroll.Owner, game.Parts.Bar.Time.Owner);
            var startMemory = 0L;
            for (var frame = 1; frame <= Frames; frame++)
            {
                monkey.Act();
                game.Frames(1, 1f / FramesPerSecond);

                var broken = GameInvariants.Broken(game.Parts);
                if (broken != null || errors.Count > 0)
                {
                    Assert.Fail(replay + ", frame " + frame + " (" + Clock(frame) + "): " + (broken ?? "error logged: " + errors[0])
                        + "\nThe monkey's last actions:\n" + monkey.Story);
                }

                playingFrames += game.Player.musicPlayer.IsPlaying ? 1 : 0;
                if (frame == WarmUpFrames)
                {
                    startMemory = GC.GetTotalMemory(forceFullCollection: true);
                }
            }

            var endMemory = GC.GetTotalMemory(forceFullCollection: true);
            var unlocked = Enumerable.Range(0, Characters).Count(MusicPlayerState.IsUnlocked);
            output.WriteLine(
                "simulated " + Clock(Frames) + " in " + Frames + " frames: " + monkey.Taps + " taps, " + monkey.Drags + " drags, "
                + monkey.KeyPresses + " key presses, " + monkey.Minimised + " times minimised, " + monkey.FocusChanges + " focus changes, "
                + monkey.Listened + " spells of listening; "
                + unlocked + " characters unlocked at the end");
            output.WriteLine(
                "music playing in " + playingFrames + " frames, " + game.Changes.Count + " changes of character, " + poses + " notes posed, "
                + specials + " special poses; " + interstitialsClosed + " interstitials closed, " + rewards + " rewards paid, "
                + (rewardedClosed - rewards) + " rewarded videos closed early");
            output.WriteLine("managed memory in use after " + Clock(WarmUpFrames) + ": " + startMemory + " bytes, after " + Clock(Frames) + ": " + endMemory + " bytes");
            Assert.True(endMemory - startMemory <= MemoryDrift, replay + ": the memory in use grew from " + startMemory + " to " + endMemory + " bytes");
        }
        finally
        {
            Log.Written -= OnLine;
            game.Player.Posed -= OnPosed;
            AdNetwork.InterstitialClosed -= OnInterstitialClosed;
            AdNetwork.RewardedVideoRewarded -= OnRewarded;
            AdNetwork.RewardedVideoClosed -= OnRewardedClosed;
        }
    }

    private static string Clock(int frame)
    {
        var time = TimeSpan.FromSeconds((double)frame / FramesPerSecond);
        return time.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// 27 characters with songs of 8 to 24 seconds, so many end in the hour, and charts with notes for
    /// both figures, some at equal times. Character 11's chart starts at 100 s on the chart clock (its
    /// offset), so its special pose at 104.5 s comes a few seconds into its song.
    /// </summary>
    private static GameContent Content()
    {
        var content = Fixtures.Content(Characters);
        for (var i = 0; i < Characters; i++)
        {
            var seconds = 8 + i * 7 % 17;
            var offset = i == ChartCursor.SpecialCharacter ? 100_000f : i % 5 * 40 - 60;
            var random = new Random(i);
            var notes = new List<(float, int, float, bool)>();
            for (var time = offset + 200; time < offset + seconds * 1000; time += random.Next(4) == 0 ? 0 : random.Next(150, 700))
            {
                notes.Add((time, random.Next(8), random.Next(4) == 0 ? random.Next(100, 900) : 0, random.Next(3) == 0));
            }

            var song = content.Songs[i];
            song.song = Fixtures.Song("song-" + i, seconds);
            song.data = Fixtures.Chart([.. notes]);
            song.offset = offset;
        }

        return content;
    }
}
