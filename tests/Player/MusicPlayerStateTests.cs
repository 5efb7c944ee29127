/*
 * Plays songs in a built Game scene, one simulated frame of 1/30 s at a time, and checks how the
 * chart clock, the notes, the figures' poses and the choice of character follow the music. A test
 * prepares its charts with WithCharts before it builds the fixture, since the scene takes the
 * songs over while it is built. It then acts on the player directly, steps with Frames or
 * FramesUntil, and reads the outcome from the player, from the recorded signals and from handlers
 * on Posed. A figure's direct is 0 at rest and the note's direct plus one in a pose.
 */
using Platform;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Player;

public class MusicPlayerStateTests
{
    /// <summary>
    /// Replaces the chart and the offset of the songs listed and leaves the others as the fixture
    /// made them. An index has to be below count, and the offset is in milliseconds. Call it before
    /// the GameFixture is built, as the scene reads the charts then.
    /// </summary>
    private static GameContent WithCharts(int count, float seconds, params (int Index, string Chart, float Offset)[] charts)
    {
        var content = Fixtures.Content(count, seconds);
        foreach (var (index, chart, offset) in charts)
        {
            content.Songs[index].data = chart;
            content.Songs[index].offset = offset;
        }

        return content;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    private static int FramesUntil(GameFixture game, Func<bool> done, int limit = 10000)
    {
        // The condition is tested before each step, so one that already holds returns 0 without
        // running a frame, and the result is the number of frames that were needed.
        for (var frames = 0; frames < limit; frames++)
        {
            if (done())
            {
                return frames;
            }

            game.Frames(1);
        }

        throw new Xunit.Sdk.XunitException("the condition did not hold within " + limit + " frames");
    }

    /// <summary>
    /// Song 0 has one note at 1000 ms and an offset of 250 ms. The clock reads the audio's time
    /// plus the offset, so the note fires when the audio is at 750 ms.
    /// </summary>
    [Fact]
    public void The_chart_clock_runs_ahead_of_the_audio_by_the_offset()
    {
        using var game = new GameFixture(WithCharts(3, 5, (0, Fixtures.Chart((1000, 2, 0, false)), 250)));
        var firedAt = new List<(float Clock, float Audio)>();
        // Both clocks are read inside the event, so they belong to the frame the note fired in and
        // not to the one after it.
        game.Player.Posed += (animator, direct, note) => firedAt.Add((game.Player.ChartClock, game.Player.musicPlayer.Time * 1000));

        game.Player.PlayMusic();
        FramesUntil(game, () => firedAt.Count == 1);

        var (clock, audio) = firedAt[0];
        // In the frame nearest the note: at most half a frame (of 33.3 ms) either side.
        Assert.InRange(clock, 1000f - 17f, 1000f + 17f);
        Assert.InRange(audio, 750f - 17f, 750f + 17f);
        // The note's direct is 2 and rest takes 0, so the figure shows 3.
        Assert.Equal(3, game.CharDirect);
    }

    /// <summary>
    /// Each row pairs an output latency in seconds with the user's own offset in milliseconds. The
    /// pose is measured against what is heard, so latency alone must not move it, while the user's
    /// offset must.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.05, 0)]
    [InlineData(0.12, 0)]
    [InlineData(0.05, 100)]
    [InlineData(0.0, -60)]
    public void A_pose_lands_when_its_note_is_heard(double latency, int userOffset)
    {
        using var game = new GameFixture(WithCharts(3, 5, (0, Fixtures.Chart((1000, 2, 0, false)), 0)));
        ((ManualOutput)game.TestWorld.Host.Output).Latency = latency;
        Prefs.SetInt(Posebox.Settings.UserSettings.PoseOffset.Name, userOffset);
        var heardAt = new List<float>();
        game.Player.Posed += (animator, direct, note) => heardAt.Add(game.Player.musicPlayer.HeardTime * 1000f);

        game.Player.PlayMusic();
        FramesUntil(game, () => heardAt.Count == 1);

        // With a user offset of 100 the pose comes at about 900 ms of heard song, and with -60 at
        // about 1060 ms; the sum is 1000 either way, give or take half a frame.
        Assert.InRange(heardAt[0] + userOffset, 1000f - 17f, 1000f + 17f);
    }

    /// <summary>
    /// A clock that merely added up frame times would stay behind after a long frame, because the
    /// frame time is capped while the sound is not. This holds the clock to the heard time instead.
    /// The only note is at 9000 ms, far from what is played here.
    /// </summary>
    [Fact]
    public void After_a_stall_the_clock_is_back_with_the_heard_song_within_the_frame()
    {
        using var game = new GameFixture(WithCharts(3, 10, (0, Fixtures.Chart((9000, 2, 0, false)), 0)));
        game.Player.PlayMusic();
        game.Frames(30);

        // The main thread stalls for a second: the sound went on, the frame time is cut to a third.
        game.Frames(1, 1f);
        Assert.Equal(game.Player.musicPlayer.HeardTime * 1000f, game.Player.ChartClock, 1f);
        game.Frames(1);
        // One ordinary frame later the clock may be off by a frame's length, but the second lost
        // in the stall must not come back as an error.
        Assert.InRange(game.Player.ChartClock - game.Player.musicPlayer.HeardTime * 1000f, -34f, 34f);
    }

    /// <summary>
    /// Three frames are about 100 ms, so the pause comes well before the note at 500 ms.
    /// </summary>
    [Fact]
    public void Paused_music_stops_the_clock_and_fires_nothing()
    {
        using var game = new GameFixture(WithCharts(3, 5, (0, Fixtures.Chart((500, 0, 0, false)), 0)));
        game.Player.PlayMusic();
        game.Frames(3);
        game.Player.PauseMusic();
        var clock = game.Player.ChartClock;

        // Two seconds would carry a running clock far past the note, so an unchanged clock and
        // index show that the pause holds both.
        game.Frames(60);

        Assert.Equal(clock, game.Player.ChartClock);
        Assert.Equal(0, game.Player.NoteIndex);
        Assert.Equal(0, game.CharDirect);
        Assert.True(game.Parts.Player.btnPlayMusic.Owner.IsShown);
        Assert.False(game.Parts.Player.btnPauseMusic.Owner.IsShown);
        Assert.True(game.Parts.Player.buttonGroup.IsShown);
    }

    // Each case: whose notes, the notes as (time ms, hold ms), and when the figure is back at rest:
    // 0.4 s after the last note's hold, a later note cancelling the earlier one's return.
    [Theory]
    [InlineData(false, new[] { 100f, 0f }, 500)]
    [InlineData(true, new[] { 100f, 0f }, 500)]
    [InlineData(true, new[] { 100f, 500f }, 1000)]
    [InlineData(true, new[] { 100f, 0f, 300f, 0f }, 700)]
    [InlineData(false, new[] { 100f, 0f, 300f, 300f }, 1000)]
    public void A_figure_rests_0_4_s_after_its_last_notes_hold(bool partner, float[] notes, float restAt)
    {
        // The flat array holds pairs, so note i has its time at i * 2 and its hold at i * 2 + 1.
        // The directs run 0 to 3 and start again.
        var chart = Enumerable.Range(0, notes.Length / 2).Select(i => (notes[i * 2], i % 4, notes[i * 2 + 1], partner)).ToArray();
        using var game = new GameFixture(WithCharts(3, 5, (0, Fixtures.Chart(chart), 0)));
        // Read anew at each call, so it gives the pose of the current frame for whichever figure
        // the case is about.
        Func<int> direct = () => partner ? game.PartnerDirect : game.CharDirect;
        // The second value from the end is the last pair's time; the last value is its hold.
        var lastNote = notes[^2];
        float? restedAt = null;

        game.Player.PlayMusic();
        // Sixty frames are two seconds, twice the latest rest expected in the cases.
        for (var frame = 0; frame < 60; frame++)
        {
            game.Frames(1);
            var heard = game.Player.musicPlayer.HeardTime * 1000f;
            // A figure is also at rest before its first note, so rest counts only from 20 ms after
            // the last note, and only the first such frame is kept.
            if (heard > lastNote + 20 && direct() == 0 && restedAt == null)
            {
                restedAt = heard;
            }

            // Between the first note and the rest, the figure holds a pose.
            if (heard > notes[0] + 20 && heard < restAt - 40)
            {
                Assert.True(direct() != 0, "at rest at " + heard + " ms, before " + restAt + " ms");
            }
        }

        Assert.NotNull(restedAt);
        // For the notes 100, 0, 300, 300 the rest is due at 300 + 300 + 400 = 1000 ms. It is seen
        // on a frame boundary, so the window reaches a little over a frame past that.
        Assert.InRange(restedAt.Value, restAt - 20, restAt + 40);
        // The figure that had no notes must not have moved.
        Assert.Equal(0, partner ? game.CharDirect : game.PartnerDirect);
    }

    [Fact]
    public void While_the_device_takes_nothing_the_song_and_its_chart_hold_and_then_go_on_together()
    {
        // Twenty notes 250 ms apart, from 0 to 4750 ms: close enough together that a note lost or
        // repeated around the interruption shows up in the sequence.
        var notes = Enumerable.Range(0, 20).Select(i => ((float)(i * 250), i % 4, 0f, false)).ToArray();
        using var game = new GameFixture(WithCharts(3, 6, (0, Fixtures.Chart(notes), 0)));
        var output = (ManualOutput)game.TestWorld.Host.Output;
        output.Latency = 0.05;
        var posed = new List<(float Note, float Heard)>();
        game.Player.Posed += (_, _, note) =>
        {
            if (note != null)
            {
                posed.Add((note.time, game.Player.musicPlayer.HeardTime * 1000f));
            }
        };
        game.Player.PlayMusic();
        game.Frames(30);

        // The server is gone for two seconds: nothing is heard, so nothing moves and nothing ends.
        output.Holding = true;
        // Position and count are taken after the output starts holding, so the sixty frames that
        // follow have to leave both exactly as they are.
        var held = game.Player.Position;
        var posesBefore = posed.Count;
        game.Frames(60);
        Assert.Equal(held, game.Player.Position);
        Assert.Equal(posesBefore, posed.Count);
        Assert.Empty(game.Changes);
        Assert.True(game.Player.IsPlaying);

        // Back: from where it was, every note once, each in the frame nearest it.
        output.Holding = false;
        game.Frames(90);
        // The k-th note fired must be the one at k * 250 ms, which rules out a skipped note, a
        // repeated one and a wrong order in one comparison.
        Assert.Equal(Enumerable.Range(0, posed.Count).Select(i => i * 250f), posed.Select(p => p.Note));
        // One second before the hold and three after it make 4 s of play, in which about 16 notes
        // fall due. The lower bound of 14 leaves room for latency, and keeps the checks around it
        // from passing on a nearly empty list.
        Assert.True(posed.Count >= 14, posed.Count + " notes in 4 s of play");
        Assert.All(posed, p => Assert.InRange(p.Heard - p.Note, -17f, 34f));
    }

    /// <summary>
    /// Both notes are at 100 ms, one for the character and one for the partner. They go out one per
    /// frame in chart order, so the second is a frame late but is not dropped.
    /// </summary>
    [Fact]
    public void Notes_due_together_fire_on_consecutive_frames()
    {
        using var game = new GameFixture(WithCharts(3, 5, (0, Fixtures.Chart((100, 0, 0, false), (100, 3, 0, true)), 0)));
        var frames = new List<int>();
        game.Player.Posed += (animator, direct, note) => frames.Add(Time.FrameCount);

        game.Player.PlayMusic();
        FramesUntil(game, () => frames.Count == 2);

        Assert.Equal(frames[0] + 1, frames[1]);
        Assert.Equal(1, game.CharDirect);
        Assert.Equal(4, game.PartnerDirect);
    }

    /// <summary>
    /// At 10 ms a note and 33.3 ms a frame, more than three notes fall due in each frame. Moving on
    /// by one note a frame would reach about 240 of the 800 in these 8 s, so the position has to
    /// pass several at a time.
    /// </summary>
    [Fact]
    public void A_chart_denser_than_the_frames_keeps_up_with_the_music()
    {
        // A hundred notes a second for the character, three times the frame rate.
        var notes = Enumerable.Range(0, 800).Select(i => ((float)(i * 10), i % 4, 0f, false)).ToArray();
        using var game = new GameFixture(WithCharts(3, 10, (0, Fixtures.Chart(notes), 0)));
        var behind = 0f;
        game.Player.Posed += (animator, direct, note) =>
        {
            // Posed can come without a note, and such a call has no time to compare.
            if (note != null)
            {
                behind = Math.Max(behind, game.Player.musicPlayer.Time * 1000f - note.time);
            }
        };

        game.Player.PlayMusic();
        game.Frames(30 * 8);

        var due = notes.Count(n => n.Item1 <= game.Player.musicPlayer.Time * 1000f);
        // The position may trail the notes due by about one frame's worth, and may not run ahead
        // of them.
        Assert.InRange(game.Player.NoteIndex, due - 4, due);
        // A note that does fire is at most about one frame old, so the poses stay current even
        // though the chart is too dense to show in full.
        Assert.InRange(behind, 0f, 34f);
    }

    /// <summary>
    /// The first note's return is due at 100 + 400 = 500 ms, the second's at 300 + 200 + 400 = 900
    /// ms. The second note has to replace the first return, or the figure would drop to rest in the
    /// middle of the second note's hold.
    /// </summary>
    [Fact]
    public void A_second_note_cancels_the_pending_return_to_idle()
    {
        using var game = new GameFixture(WithCharts(3, 5, (0, Fixtures.Chart((100, 0, 0, false), (300, 2, 200, false)), 0)));
        var firedAt = new List<double>();
        game.Player.Posed += (animator, direct, note) =>
        {
            if (note != null)
            {
                firedAt.Add(game.TestWorld.World.GameTime);
            }
        };

        game.Player.PlayMusic();
        FramesUntil(game, () => firedAt.Count == 2);
        Assert.Equal(3, game.CharDirect);

        // The first note's return (0.4 s after it) would have fallen here; the second note's is 0.6 s after it.
        var idleAfter = FramesUntil(game, () => game.CharDirect == 0) / 30.0;
        var secondFiredAgo = game.TestWorld.World.GameTime - firedAt[1];
        Assert.InRange(secondFiredAgo, 0.6, 0.6 + 1.0 / 30 + 1e-6);
        // The first note's return would come 0.2 s after the second note and the right one comes
        // after 0.6 s, so 0.4 tells the two apart.
        Assert.True(idleAfter > 0.4, "returned to idle on the first note's schedule");
    }

    /// <summary>
    /// Song 11 poses the figure as 5, a value no note gives, when its chart clock passes 104500 ms.
    /// That falls inside the first note's hold, so the special pose has to outlast that note's
    /// return at 104000 + 3000 + 400 = 107400 ms.
    /// </summary>
    [Fact]
    public void Character_eleven_strikes_the_special_pose_once_per_start_from_the_beginning()
    {
        var chart = Fixtures.Chart((104000, 1, 3000, false), (110000, 0, 0, false), (119000, 0, 0, false));
        using var game = new GameFixture(WithCharts(12, 120, (11, chart, 0)), 0, 1, 2, 11);
        game.Player.loop.Value = true;
        game.Player.OnChangeCharIgnoreSuffle(11);

        // The limit of 4000 frames is about 133 s, enough to reach 104.5 s of the song.
        FramesUntil(game, () => game.CharDirect == 5, 4000);
        Assert.InRange(game.Player.ChartClock, 104500f, 104500f + 34f);

        // Both pending returns were stopped: the pose holds past the held note's return time.
        game.Frames(30 * 4);
        Assert.Equal(5, game.CharDirect);

        // The later note takes over; the special pose does not come back in this play.
        FramesUntil(game, () => game.CharDirect == 1, 400);
        // The note position falls back to 0 when the loop starts the song over, which marks the
        // end of the first run.
        FramesUntil(game, () => game.Player.NoteIndex == 0, 400 * 30);
        Assert.NotEqual(5, game.CharDirect);

        // Looped: started again from the beginning, so it fires again.
        FramesUntil(game, () => game.CharDirect == 5, 4000);
        // Two runs of the song and one play signal: a restart by the loop raises none.
        Assert.Equal(1, game.Plays);
    }

    /// <summary>
    /// Five seconds of a 2 s song hold three starts, with the note due near 0.1, 2.1 and 4.1 s. Two
    /// are enough to show that the chart went back with the song.
    /// </summary>
    [Fact]
    public void Loop_restarts_the_same_song_and_chart_without_a_signal()
    {
        using var game = new GameFixture(WithCharts(3, 2, (0, Fixtures.Chart((100, 1, 0, false)), 0)));
        var fired = 0;
        game.Player.Posed += (animator, direct, note) => fired += note != null ? 1 : 0;
        game.Player.OnLoopChange(true);
        game.Player.PlayMusic();

        game.Frames(30 * 5);

        Assert.Equal(0, game.Player.charId.Value);
        Assert.True(fired >= 2, "the chart was not replayed");
        Assert.Empty(game.Changes);
        Assert.Equal(1, game.Plays);
        Assert.True(game.Player.musicPlayer.IsPlaying);
    }

    /// <summary>
    /// From character 5, the last, the search wraps to 0, finds it locked and stops at 1. The limit
    /// of 4 s is twice the song's length.
    /// </summary>
    [Fact]
    public void The_end_of_a_song_moves_to_the_next_unlocked_character()
    {
        using var game = new GameFixture(WithCharts(6, 2), 1, 2, 5);
        game.Player.OnChangeCharIgnoreSuffle(5);

        FramesUntil(game, () => game.Player.charId.Value != 5, 30 * 4);

        Assert.Equal(1, game.Player.charId.Value);
        Assert.Equal((1, true), game.Changes[^1]);
        Assert.Equal("Song 1", game.Player.txtSongName.Text);
        Assert.Same(game.Player.songDatas[1].song, game.Player.musicPlayer.Clip);
        Assert.True(game.Player.musicPlayer.IsPlaying);
    }

    /// <summary>
    /// The step is repeated, wrapping at six characters, until an unlocked one is met. From 0 by -1
    /// with 0, 1, 2 and 4 unlocked it tries 5, then 4. From 1 by 2 with 0, 1 and 2 unlocked it
    /// tries 3, then 5, then 1 again, and so ends where it began.
    /// </summary>
    [Theory]
    [InlineData(0, -1, new[] { 0, 1, 2, 4 }, 4)]
    [InlineData(0, -1, new[] { 0, 1, 2, 5 }, 5)]
    [InlineData(5, 1, new[] { 0, 1, 2, 5 }, 0)]
    [InlineData(5, 1, new[] { 1, 2, 5 }, 1)]
    [InlineData(1, 2, new[] { 0, 1, 2 }, 1)]
    [InlineData(2, 1, new[] { 0, 1, 2 }, 0)]
    public void Previous_and_next_skip_locked_characters(int from, int step, int[] unlocked, int expected)
    {
        using var game = new GameFixture(WithCharts(6, 10), unlocked);
        game.Player.charId.Value = from;

        game.Player.OnChangeCharClick(step);

        Assert.Equal(expected, game.Player.charId.Value);
        Assert.Same(game.Player.songDatas[expected].song, game.Player.musicPlayer.Clip);
        // The player was not playing, so the move loads the song, sets the slider to 0 and does
        // not start it.
        Assert.False(game.Player.musicPlayer.IsPlaying);
        Assert.Equal(0f, game.Player.sldTime.Value);
    }

    [Fact]
    public void Shuffle_never_draws_the_last_character()
    {
        using var game = new GameFixture(WithCharts(5, 10), 0, 1, 2, 3, 4);
        // A fixed seed gives the same 300 draws on every run, so the exact set below is
        // repeatable.
        Rng.Seed(1234);
        game.Player.OnSuffleChange(true);
        var drawn = new HashSet<int>();

        for (var i = 0; i < 300; i++)
        {
            game.Player.OnChangeCharClick(1);
            drawn.Add(game.Player.charId.Value);
        }

        // Equality checks both sides: character 4 does not come up although it is unlocked, and
        // each of the other four does.
        Assert.Equal(new[] { 0, 1, 2, 3 }, drawn.Order());
    }

    /// <summary>
    /// Leaving out the last of one character would leave nothing to draw from, so this case has to
    /// give character 0. Four seconds of a 1 s song bring several draws at the song's end.
    /// </summary>
    [Fact]
    public void Shuffle_with_one_character_always_draws_it()
    {
        using var game = new GameFixture(WithCharts(1, 1), 0);
        game.Player.OnSuffleChange(true);
        game.Player.PlayMusic();

        game.Frames(30 * 4);

        Assert.Equal(0, game.Player.charId.Value);
        Assert.True(game.Player.musicPlayer.IsPlaying);
        Assert.All(game.Changes, change => Assert.Equal(0, change.Index));
    }

    /// <summary>
    /// Only character 0 is unlocked, so next comes round to it again. The change is signalled, yet
    /// the song must run on, and the chart with it: a chart reset alone would fire the note at 100
    /// ms a second time.
    /// </summary>
    [Fact]
    public void Next_onto_the_playing_character_keeps_its_song_and_chart_position()
    {
        var chart = Fixtures.Chart((100, 0, 0, false), (4000, 1, 0, false));
        using var game = new GameFixture(WithCharts(3, 5, (0, chart, 0)), 0);
        game.Player.PlayMusic();
        game.Frames(30);

        game.Player.OnChangeCharClick(1);

        Assert.Equal((0, true), game.Changes[^1]);
        Assert.True(game.Player.musicPlayer.IsPlaying);
        // After one second the note at 100 ms is past and the one at 4000 ms is not, so a position
        // of 1 means the chart was left alone.
        Assert.Equal(1, game.Player.NoteIndex);
        Assert.InRange(game.Player.musicPlayer.Time, 0.95f, 1.05f);
        Assert.Equal(game.Player.musicPlayer.Time * 1000f, game.Player.ChartClock, 1f);
        Assert.Equal(game.Player.musicPlayer.Time, game.Player.sldTime.Value, 0.01f);
    }

    /// <summary>
    /// With one character, each step and the shuffle draw lead back to it. Unlike the same move
    /// during play, this one rewinds, and audio, note position, clock and slider have to go to zero
    /// together.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Paused_next_or_previous_onto_the_same_character_rewinds_song_and_chart_together(int step, bool shuffle)
    {
        var chart = Fixtures.Chart((100, 0, 0, false), (200, 1, 0, false), (300, 2, 0, false), (3000, 3, 0, false));
        using var game = new GameFixture(WithCharts(1, 5, (0, chart, 0)), 0);
        game.Player.OnSuffleChange(shuffle);
        game.Player.PlayMusic();
        FramesUntil(game, () => game.Player.NoteIndex == 3);
        // Another second takes the song to about 1.3 s, well past the first three notes, so a
        // clock that was not rewound would find them all overdue at once.
        game.Frames(30);
        game.Player.PauseMusic();

        game.Player.OnChangeCharClick(step);

        Assert.Equal((0f, 0, 0f, 0f), (game.Player.musicPlayer.Time, game.Player.NoteIndex, game.Player.ChartClock, game.Player.sldTime.Value));

        // On play the chart starts with the song: one note at a time, on time, not a burst.
        var firedAt = new List<float>();
        game.Player.Posed += (animator, direct, note) =>
        {
            if (note != null)
            {
                firedAt.Add(game.Player.musicPlayer.Time * 1000f);
            }
        };
        game.Player.PlayMusic();
        FramesUntil(game, () => firedAt.Count == 3);
        Assert.Equal(3, firedAt.Count);
        for (var i = 0; i < 3; i++)
        {
            // The notes are due at 100, 200 and 300 ms, and each may be up to a frame late.
            Assert.InRange(firedAt[i], (i + 1) * 100f - 1f, (i + 1) * 100f + 34f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_each_songs_end_the_next_character_is_the_next_unlocked_one_or_a_draw_when_shuffling(bool shuffle)
    {
        // Six characters of 1 s songs, all unlocked: in order 1, 2, 3, 4, 5, 0, ...; shuffled, a draw
        // from 0 to 4 (never the last) by the seeded generator, which in order would not come.
        using var game = new GameFixture(WithCharts(6, 1), 0, 1, 2, 3, 4, 5);
        Rng.Seed(7);
        game.Player.OnSuffleChange(shuffle);
        game.Player.PlayMusic();

        // Eight ends of 1 s songs need a little over 8 s; the limit is 12 s.
        FramesUntil(game, () => game.Changes.Count == 8, 30 * 12);

        var visited = game.Changes.Select(c => c.Index).ToList();
        if (shuffle)
        {
            Assert.All(visited, k => Assert.InRange(k, 0, 4));
            // The order without shuffle contains 5, which a draw does not give, so the two lists
            // cannot be equal.
            Assert.NotEqual([1, 2, 3, 4, 5, 0, 1, 2], visited);
        }
        else
        {
            Assert.Equal([1, 2, 3, 4, 5, 0, 1, 2], visited);
        }

        Assert.True(game.Player.IsPlaying);
    }

    /// <summary>
    /// Only character 0 is unlocked, so the draw at the end of the 2 s song gives the character
    /// already there. That has to restart the song, where the same choice during play leaves it
    /// running.
    /// </summary>
    [Fact]
    public void A_shuffle_draw_of_the_current_character_at_the_song_end_plays_it_again_from_the_start_once()
    {
        var chart = Fixtures.Chart((100, 0, 0, false), (1500, 1, 0, false));
        using var game = new GameFixture(WithCharts(3, 2, (0, chart, 0)), 0);
        game.Player.OnSuffleChange(true);
        var firstNoteAt = new List<int>();
        game.Player.Posed += (animator, direct, note) =>
        {
            // Direct 0 belongs to the note at 100 ms alone, so the list counts the starts of the
            // chart.
            if (note != null && note.direct == 0)
            {
                firstNoteAt.Add(Time.FrameCount);
            }
        };
        game.Player.PlayMusic();

        FramesUntil(game, () => game.Changes.Count == 1, 30 * 3);
        var drawnAt = Time.FrameCount;

        // Well before the song could end again: one draw, the song from its start, its chart replayed.
        game.Frames(30);
        Assert.Single(game.Changes);
        // The first play and the restart after the draw each raise a play signal, while a restart
        // by loop does not.
        Assert.Equal(2, game.Plays);
        Assert.True(game.Player.musicPlayer.IsPlaying);
        Assert.InRange(game.Player.musicPlayer.Time, 0.9f, 1.1f);
        Assert.Equal(game.Player.musicPlayer.Time, game.Player.sldTime.Value, 0.51f);
        Assert.Equal(2, firstNoteAt.Count);
        // The note at 100 ms is about three frames after the restart, so the chart began again
        // with the song.
        Assert.InRange(firstNoteAt[1] - drawnAt, 1, 5);
    }

    /// <summary>
    /// Goes through losing and regaining focus and pause, first while playing and then while
    /// paused, so neither a wrongly stopped song nor a wrongly started one goes unnoticed.
    /// </summary>
    [Fact]
    public void Coming_back_to_the_window_changes_nothing_it_played_on_while_away()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var world = game.TestWorld.World;
        foreach (var playing in new[] { true, false })
        {
            if (playing)
            {
                game.Player.PlayMusic();
            }
            else
            {
                game.Player.PauseMusic();
            }

            // Read after the test's own pause, so that one is not counted against the window
            // events.
            var pauses = game.Pauses;
            world.NotifyFocus(false);
            world.NotifyPause(true);
            game.Frames(3);
            world.NotifyPause(false);
            world.NotifyFocus(true);
            game.Frames(3);

            Assert.Equal(pauses, game.Pauses);
            Assert.Equal(playing, game.Player.musicPlayer.IsPlaying);
        }
    }

    /// <summary>
    /// The tab of the open screen cannot be pressed and is fully opaque; the other can be pressed
    /// and is at half opacity. Each tuple lists the test tab's two values first, then the select
    /// tab's.
    /// </summary>
    [Fact]
    public void The_tabs_swap_which_one_is_active_and_move_the_screens()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var player = game.Player;
        Assert.Same(game.Parts.TestCharState, game.Parts.ScreenMachine.Current);
        Assert.False(player.btnTestChar.Interactable);
        Assert.True(player.btnSelectChar.Interactable);

        player.OnSelectCharStateClick();
        Assert.Same(game.Parts.SelectCharState, game.Parts.ScreenMachine.Current);
        Assert.Equal((true, 0.5f, false, 1f), (player.btnTestChar.Interactable, player.btnTestChar.TargetGraphic!.Color.A, player.btnSelectChar.Interactable, player.btnSelectChar.TargetGraphic!.Color.A));

        player.OnTestCharStateClick();
        Assert.Same(game.Parts.TestCharState, game.Parts.ScreenMachine.Current);
        Assert.Equal((false, 1f, true, 0.5f), (player.btnTestChar.Interactable, player.btnTestChar.TargetGraphic!.Color.A, player.btnSelectChar.Interactable, player.btnSelectChar.TargetGraphic!.Color.A));
    }

    [Fact]
    public void A_chart_that_is_not_json_plays_without_notes_and_the_others_still_parse()
    {
        // The broken chart stands between two good ones, so the third song shows that reading goes
        // on after the failure.
        var content = WithCharts(3, 5, (0, Fixtures.Chart((100, 0, 0, false)), 0), (1, "{\"song\": [", 0), (2, Fixtures.Chart((5, 1, 0, true)), 0));

        using var game = new GameFixture(content);
        game.ExpectError("The chart of the song 'song-1' is not valid JSON");

        Assert.Single(game.Player.songDatas[0].listNotes);
        Assert.Empty(game.Player.songDatas[1].listNotes);
        Assert.Single(game.Player.songDatas[2].listNotes);
        var error = Assert.Single(game.TestWorld.Errors);
        Assert.Contains("'song-1'", error);
    }

    /// <summary>
    /// Song 0 is marked as parsed and its text is not JSON. Reading the text again would log an
    /// error and lose the note set here, so both checks fail if the mark is ignored.
    /// </summary>
    [Fact]
    public void Charts_parsed_while_loading_are_taken_as_they_are()
    {
        var content = WithCharts(2, 5, (0, "not a chart any more", 0));
        content.Songs[0].listNotes = [new Note { time = 100, direct = 2, charAni = true }];
        content.Songs[0].Parsed = true;

        using var game = new GameFixture(content);

        Assert.Single(game.Player.songDatas[0].listNotes);
        Assert.Empty(game.TestWorld.Errors);
        Assert.True(game.Player.songDatas[1].Parsed);
    }

    [Fact]
    public void A_search_that_finds_no_unlocked_character_ends_and_the_character_stays()
    {
        // Character 99 does not exist among the four, so no candidate is unlocked and the search
        // has to stop by itself after trying them.
        using var game = new GameFixture(WithCharts(4, 1), 99);
        game.Player.PlayMusic();

        game.Player.OnChangeCharClick(1);
        Assert.Equal(0, game.Player.charId.Value);
        Assert.Single(game.TestWorld.Warnings, w => w.StartsWith("No unlocked character was found", StringComparison.Ordinal));

        // At the song's end the character stays and its song starts again.
        game.Frames(45);
        Assert.Equal(0, game.Player.charId.Value);
        Assert.True(game.Player.musicPlayer.IsPlaying);
        Assert.Empty(game.TestWorld.Errors);
    }

    [Fact]
    public void A_note_position_past_a_switched_chart_fires_nothing()
    {
        var content = WithCharts(3, 5, (0, Fixtures.Chart((30, 0, 0, false), (60, 1, 0, false), (3000, 2, 0, false)), 0), (1, Fixtures.Chart((0, 3, 0, true)), 0));
        using var game = new GameFixture(content);
        game.Player.PlayMusic();
        FramesUntil(game, () => game.Player.NoteIndex == 2);

        // Setting the value directly changes the chart but not the note position. Position 2 then
        // lies past the single note of song 1, and the player has to stand that without reading
        // beyond the list.
        game.Player.charId.Value = 1;
        game.Frames(30);

        Assert.Equal(2, game.Player.NoteIndex);
        Assert.Equal(0, game.PartnerDirect);
        Assert.True(!game.TestWorld.Errors.Any(), string.Join("\n", game.TestWorld.Errors));
    }
}
