/*
 * Checks the link between the player and the desktop's media controls in both directions: the
 * state published for the current song, and the commands that come back. Tests drive the scene
 * with Tap, which presses a button on the player's bar, or with Ask, which sends a media command,
 * and then read Controls.State or the text made by Outcome. Both helpers run one frame, so the
 * published state has caught up when they return. The controls are one shared object that outlives
 * each scene, so a test that attaches a handler takes it off again in a finally block.
 */
using Platform;
using Posebox.Player;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Posebox.UI;
using Xunit;

namespace Posebox.Tests.Player;

public class NowPlayingTests
{
    /// <summary>
    /// Serves both as the time a command may wait to be carried out and as the limit on waiting for
    /// its answer, so a lost command fails the test and does not hang it.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    private static MediaControls Controls => MediaControls.Shared;

    /// <summary>Asks as the bus would, runs the frame the call is carried out in, and waits for its answer.</summary>
    private static void Ask(GameFixture game, MediaCommand command)
    {
        // The command is queued first and carried out by RunCommands on this same thread. Waiting
        // for the answer before that call would block the thread the answer has to come from.
        var call = Controls.RunAsync(command, Long);
        Controls.RunCommands();
        game.Frames(1);
        Assert.True(call.Wait(Long), command.Kind + " was not answered");
        // A false result means the command was given up before it was carried out, which is
        // different from one that was carried out and had nothing to do.
        Assert.True(call.Result, command.Kind + " was withdrawn");
    }

    private static void Tap(GameFixture game, string control)
    {
        var bar = game.Parts.Bar;
        switch (control)
        {
            case "play": bar.Play.Click(); break;
            case "pause": bar.Pause.Click(); break;
            case "next": bar.Next.Click(); break;
            case "previous": bar.Previous.Click(); break;
            case "shuffle": bar.Shuffle.Click(); break;
            case "loop": bar.Loop.Click(); break;
            // A misspelt name in a case's data fails here and does not pass as a tap without
            // effect.
            default: throw new ArgumentException(control);
        }

        game.Frames(1);
    }

    /// <summary>
    /// Five characters, with 0 current at the start. Where 0 and 4 are unlocked, next in order
    /// leads to 4, so moving is possible; shuffled, the last character is not drawn, which leaves 0
    /// alone, so it is not. The same flag is expected for next and for previous.
    /// </summary>
    [Theory]
    [InlineData("as opened", new[] { 0, 1, 2 }, new string[0], MediaStatus.Paused, 0, true, true, false, MediaLoop.None)]
    [InlineData("playing", new[] { 0, 1, 2 }, new[] { "play" }, MediaStatus.Playing, 0, true, true, false, MediaLoop.None)]
    [InlineData("paused again", new[] { 0, 1, 2 }, new[] { "play", "pause" }, MediaStatus.Paused, 0, true, true, false, MediaLoop.None)]
    [InlineData("next while paused", new[] { 0, 1, 2 }, new[] { "next" }, MediaStatus.Paused, 1, true, true, false, MediaLoop.None)]
    [InlineData("next while playing", new[] { 0, 1, 2 }, new[] { "play", "next" }, MediaStatus.Playing, 1, true, true, false, MediaLoop.None)]
    [InlineData("shuffle and loop on", new[] { 0, 1, 2 }, new[] { "shuffle", "loop" }, MediaStatus.Paused, 0, true, true, true, MediaLoop.Track)]
    [InlineData("nothing else unlocked", new[] { 0 }, new string[0], MediaStatus.Paused, 0, false, true, false, MediaLoop.None)]
    [InlineData("only the last unlocked besides, in order", new[] { 0, 4 }, new string[0], MediaStatus.Paused, 0, true, true, false, MediaLoop.None)]
    [InlineData("only the last unlocked besides, shuffled", new[] { 0, 4 }, new[] { "shuffle" }, MediaStatus.Paused, 0, false, true, true, MediaLoop.None)]
    public void The_published_state_follows_the_player(string situation, int[] unlocked, string[] taps, MediaStatus status, int character, bool canMove, bool canSeek, bool shuffle, MediaLoop loop)
    {
        using var game = new GameFixture(Fixtures.Content(5), unlocked);
        foreach (var tap in taps)
        {
            Tap(game, tap);
        }

        var state = Controls.State;
        // Compared by hand so that the failure message can name the situation.
        Assert.True(status == state.Status, situation + ": " + state.Status);
        Assert.Equal(NowPlaying.TrackId(character), state.TrackId);
        Assert.Equal((canMove, canMove, canSeek), (state.CanGoNext, state.CanGoPrevious, state.CanSeek));
        Assert.Equal((true, true), (state.CanPlay, state.CanPause));
        Assert.Equal((shuffle, loop), (state.Shuffle, state.Loop));
    }

    /// <summary>
    /// Each field is derived from the content: the title from the clip's name with the dash turned
    /// into a space and the words capitalised, the length from 4.5 s to 4,500,000 microseconds, and
    /// the picture's path into a file address with its space escaped.
    /// </summary>
    [Fact]
    public void The_song_is_named_by_its_title_its_character_its_length_and_its_background()
    {
        var content = Fixtures.Content(3, 4.5f);
        // Content is changed before the fixture is built, so the scene starts with the new clip
        // and background.
        content.Songs[1].song = Fixtures.Song("midnight-drive", 4.5f);
        content.Backgrounds[1] = new Sprite("Background/1", "/packs/my pack/backgrounds/1.png", 8, 8);
        using var game = new GameFixture(content);

        Tap(game, "next");

        var state = Controls.State;
        Assert.Equal("/posebox/track/1", state.TrackId);
        Assert.Equal("Midnight Drive", state.Title);
        Assert.Equal(CharacterList.CharacterName(1), state.Artist);
        Assert.Equal(4_500_000, state.LengthMicros);
        Assert.Equal("file:///packs/my%20pack/backgrounds/1.png", state.ArtUrl);
    }

    /// <summary>
    /// The unlock comes from outside the player while the scene is open, and has to reach the
    /// published state by the next frame without a tap or a change of song.
    /// </summary>
    [Fact]
    public void A_new_unlock_lets_the_player_move_on()
    {
        using var game = new GameFixture(Fixtures.Content(4), 0);
        Assert.False(Controls.State.CanGoNext);

        Fixtures.Unlock(3);
        game.Frames(1);

        Assert.True(Controls.State.CanGoNext);
    }

    /// <summary>What a command or a tap left behind: the signals raised, and the player's and the bar's state.</summary>
    private static string Outcome(GameFixture game, bool withPlace = true)
    {
        var player = game.Player;
        var bar = game.Parts.Bar;
        // Everything goes into one string, so two runs are compared in one assertion and a failure
        // prints both. Shuffle and loop are written as the player's value, then the toggle's,
        // which shows the two drifting apart.
        return "plays " + game.Plays + ", pauses " + game.Pauses + ", changes [" + string.Join(" ", game.Changes) + "]"
            + ", character " + player.charId.Value + ", playing " + player.musicPlayer.IsPlaying
            + ", play shown " + bar.Play.Owner.IsShown + ", shuffle " + player.suffle.Value + "/" + bar.Shuffle.IsOn
            + ", loop " + player.loop.Value + "/" + bar.Loop.IsOn + (withPlace ? ", at " + player.musicPlayer.Time.ToString("0.00") : "");
    }

    /// <summary>
    /// Runs the command and the tap from the same start in separate scenes and compares what they
    /// leave behind, signals included. Stop is expected to act as a pause.
    /// </summary>
    [Theory]
    [InlineData(false, MediaCommandKind.PlayPause, "play")]
    [InlineData(false, MediaCommandKind.Play, "play")]
    [InlineData(true, MediaCommandKind.PlayPause, "pause")]
    [InlineData(true, MediaCommandKind.Pause, "pause")]
    [InlineData(true, MediaCommandKind.Stop, "pause")]
    [InlineData(false, MediaCommandKind.Next, "next")]
    [InlineData(true, MediaCommandKind.Next, "next")]
    [InlineData(true, MediaCommandKind.Previous, "previous")]
    [InlineData(false, MediaCommandKind.Previous, "previous")]
    public void A_call_does_what_a_tap_on_its_button_does(bool playing, MediaCommandKind kind, string tap)
    {
        string Run(Action<GameFixture> act)
        {
            // Disposed before the next run begins, so the two scenes do not share the controls at
            // the same time.
            using var game = new GameFixture(Fixtures.Content(5));
            if (playing)
            {
                Tap(game, "play");
            }

            act(game);
            return Outcome(game);
        }

        var byCall = Run(game => Ask(game, MediaCommand.Of(kind)));
        // Ask and Tap both step one frame, so the song's place in the two texts can match as well.
        var byTap = Run(game => Tap(game, tap));

        Assert.Equal(byTap, byCall);
    }

    /// <summary>
    /// Play and pause name a state to be in, unlike PlayPause, which turns it over. A repeated one
    /// must not raise a second play or pause signal either, and Outcome counts those.
    /// </summary>
    [Theory]
    [InlineData(true, MediaCommandKind.Play)]
    [InlineData(false, MediaCommandKind.Pause)]
    [InlineData(false, MediaCommandKind.Stop)]
    public void Play_while_playing_and_pause_while_paused_change_nothing(bool playing, MediaCommandKind kind)
    {
        using var game = new GameFixture(Fixtures.Content(3));
        if (playing)
        {
            Tap(game, "play");
        }

        // A song that plays moves on meanwhile; its place is not part of what must stay.
        var before = Outcome(game, withPlace: false);
        Ask(game, MediaCommand.Of(kind));

        Assert.Equal(before, Outcome(game, withPlace: false));
    }

    /// <summary>
    /// The level goes through the bar, so what is published afterwards is the bar's position and
    /// not the number asked for: 0.33 becomes 35 percent, and the state then reads 0.35.
    /// </summary>
    [Theory]
    [InlineData(0.5, 50)]
    [InlineData(0.33, 35)]
    [InlineData(0, 0)]
    [InlineData(1, 100)]
    public void The_volume_is_the_music_bars_and_is_set_as_the_slider_sets_it(double level, int percent)
    {
        using var game = new GameFixture(Fixtures.Content(3));
        Assert.Equal(1, Controls.State.Volume);

        Ask(game, MediaCommand.SetVolume(level));

        Assert.Equal(percent, game.Parts.Bar.Volume.Percent);
        // Full volume is where it starts, so asking for it changes and saves nothing.
        Assert.Equal(percent == 100 ? -1 : percent, Prefs.GetInt(Posebox.Settings.UserSettings.Volume.Name, -1));
        Assert.Equal(percent / 100f, game.TestWorld.World.Mixer!.MasterVolume, 3);
        Assert.Equal(percent / 100.0, Controls.State.Volume, 9);
    }

    /// <summary>Turns the music switch over, as M or a tap on the switch does.</summary>
    private static void SwitchMusic(GameFixture game)
    {
        // Exactly one object may have this path ending; none or several fail here and not at the
        // click.
        var tap = Assert.Single(game.TestWorld.World.FindByPathTail("tglMusic"));
        tap.GetComponent<Button>()!.Clicked.Invoke();
        game.Frames(1);
    }

    /// <summary>
    /// The switch mutes the music and leaves the bar at 60 percent. The published volume has to
    /// drop to 0 and come back to 0.6 with it, while the status stays Playing because the song runs
    /// on.
    /// </summary>
    [Fact]
    public void With_the_music_off_the_volume_reads_0_while_the_status_stays_the_players()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        Ask(game, MediaCommand.SetVolume(0.6));
        Tap(game, "play");
        var changes = new List<(double Before, double Now)>();
        void Heard(MediaState before, MediaState now) => changes.Add((before.Volume, now.Volume));
        // Attached after the volume and the play tap, so the list holds what the two switches
        // cause and nothing from the setup.
        Controls.Changed += Heard;
        try
        {
            SwitchMusic(game);
            Assert.True(game.Player.musicPlayer.Mute);
            Assert.Equal((MediaStatus.Playing, 0.0), (Controls.State.Status, Controls.State.Volume));
            Assert.Equal(60, game.Parts.Bar.Volume.Percent);

            SwitchMusic(game);
            Assert.Equal((MediaStatus.Playing, 0.6), (Controls.State.Status, Controls.State.Volume));
            // Exactly one change for each switch, each starting from the value the one before it
            // ended with.
            Assert.Equal([(0.6, 0.0), (0.0, 0.6)], changes);
        }
        finally
        {
            Controls.Changed -= Heard;
        }
    }

    /// <summary>
    /// Asking for 0.4 with the music off is taken as a wish to hear it, so the switch turns on.
    /// Asking for 0 sets the bar to 0 and leaves the switch alone.
    /// </summary>
    [Theory]
    [InlineData("a volume to hear turns the music on", 0.4, 40, true, 0.4)]
    [InlineData("silence leaves it off", 0.0, 0, false, 0.0)]
    public void A_volume_set_while_the_music_is_off_is_the_master_volume(string situation, double level, int percent, bool musicOn, double reads)
    {
        using var game = new GameFixture(Fixtures.Content(3));
        SwitchMusic(game);

        Ask(game, MediaCommand.SetVolume(level));

        Assert.Equal(percent, game.Parts.Bar.Volume.Percent);
        Assert.Equal(percent / 100f, game.TestWorld.World.Mixer!.MasterVolume, 3);
        Assert.True(musicOn == global::Orvo.Audio.Data.instance.enableMusic, situation);
        Assert.Equal(!musicOn, game.Player.musicPlayer.Mute);
        Assert.Equal(reads, Controls.State.Volume, 9);
    }

    /// <summary>Covers the app as the user meets the cover; the action given back takes it away again.</summary>
    private static Action Cover(GameFixture game, string cover)
    {
        switch (cover)
        {
            case "message":
                game.Parts.Alerter.ShowAlert("Not now");
                game.Frames(1);
                return () => game.Parts.Message.Panel.GetComponent<Button>()!.Click();
            case "timing screen":
                game.Parts.Timing.Open();
                game.Frames(1);
                return game.Parts.Timing.Close;
            case "advert":
                // Past the pacing's first wait, with an interstitial loaded.
                game.Frames(1, 46f);
                AdsScript.showInterstitial();
                Assert.True(AdNetwork.IsShowing);
                // Runs when the caller takes the cover away: a frame of 3.1 s passes first, then
                // the close button is clicked through the world's input.
                return () =>
                {
                    game.Frames(1, 3.1f);
                    game.TestWorld.World.Input.Click(Assert.Single(game.TestWorld.World.FindByPathTail("btnCloseInterstitial")));
                };
            default:
                throw new ArgumentException(cover);
        }
    }

    /// <summary>
    /// Each call is still answered, which Ask checks, so the caller is not left waiting, but the
    /// player must not change. Raise and quit concern the window and the application, not the
    /// player, and go through.
    /// </summary>
    [Theory]
    [InlineData("message")]
    [InlineData("timing screen")]
    [InlineData("advert")]
    public void Under_a_cover_calls_are_answered_and_dropped_as_keys_are_while_raise_and_quit_still_act(string cover)
    {
        // Songs of 10 s keep the seeks to 3 s and 4 s inside the song, so it is the cover that
        // stops them and not their range.
        using var game = new GameFixture(Fixtures.Content(4, 10));
        var raised = 0;
        Controls.RaiseHandler = () => raised++;
        Controls.QuitHandler = game.TestWorld.World.RequestQuit;
        try
        {
            var uncover = Cover(game, cover);
            // Outcome does not include the volume, so it is added here and in the comparison after
            // the calls.
            var before = Outcome(game) + ", volume " + game.Parts.Bar.Volume.Percent;
            MediaCommand[] calls =
            [
                MediaCommand.Of(MediaCommandKind.Play), MediaCommand.Of(MediaCommandKind.PlayPause), MediaCommand.Of(MediaCommandKind.Next),
                MediaCommand.Of(MediaCommandKind.Previous), MediaCommand.Seek(3_000_000), MediaCommand.SetPosition(NowPlaying.TrackId(0), 4_000_000),
                MediaCommand.SetShuffle(true), MediaCommand.SetLoop(MediaLoop.Track), MediaCommand.SetVolume(0.5),
            ];
            foreach (var call in calls)
            {
                Ask(game, call);
            }

            Assert.Equal(before, Outcome(game) + ", volume " + game.Parts.Bar.Volume.Percent);
            Ask(game, MediaCommand.Of(MediaCommandKind.Raise));
            Assert.Equal(1, raised);

            // Dropped, not kept: nothing of it happens once the cover is gone.
            uncover();
            game.Frames(2);
            Assert.Equal(0, game.Player.charId.Value);
            Assert.False(game.Player.musicPlayer.IsPlaying);
            Assert.Equal((false, false, 100), (game.Player.suffle.Value, game.Player.loop.Value, game.Parts.Bar.Volume.Percent));
            // The same command that was dropped before now moves to character 1, so the calls
            // above were stopped by the cover and not by something else.
            Ask(game, MediaCommand.Of(MediaCommandKind.Next));
            Assert.Equal(NowPlaying.TrackId(1), Controls.State.TrackId);

            // Covered once more, because quit has to work from under the cover too.
            Cover(game, cover);
            Ask(game, MediaCommand.Of(MediaCommandKind.Quit));
            Assert.True(game.TestWorld.World.QuitRequested);
        }
        finally
        {
            Controls.RaiseHandler = null;
            Controls.QuitHandler = null;
        }
    }

    /// <summary>
    /// The published loop has two outcomes here, Track and None. A playlist loop asks for what the
    /// list does without the toggle, so it leaves loop off.
    /// </summary>
    [Theory]
    [InlineData("shuffle on", true, MediaLoop.None, true, false)]
    [InlineData("loop on", false, MediaLoop.Track, false, true)]
    [InlineData("a playlist loop is the list starting over, loop off", false, MediaLoop.Playlist, false, false)]
    public void Shuffle_and_loop_set_the_toggles_as_taps_do(string situation, bool shuffle, MediaLoop loop, bool shuffleOn, bool loopOn)
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var toggled = 0;
        game.Parts.Bar.Shuffle.ValueChanged.AddListener(_ => toggled++);
        game.Parts.Bar.Loop.ValueChanged.AddListener(_ => toggled++);

        Ask(game, MediaCommand.SetShuffle(shuffle));
        Ask(game, MediaCommand.SetLoop(loop));

        Assert.True((shuffleOn, loopOn) == (game.Parts.Bar.Shuffle.IsOn, game.Parts.Bar.Loop.IsOn), situation);
        Assert.Equal((shuffleOn, loopOn), (game.Player.suffle.Value, game.Player.loop.Value));
        // One event for each toggle that really moved. Asking for shuffle off while it is off
        // raises none, so the playlist case expects 0.
        Assert.Equal((shuffleOn ? 1 : 0) + (loopOn ? 1 : 0), toggled);
        Assert.Equal((shuffleOn, loopOn ? MediaLoop.Track : MediaLoop.None), (Controls.State.Shuffle, Controls.State.Loop));
    }

    /// <summary>
    /// A row with an offset seeks by that many microseconds from 1 s; a row without one asks for
    /// the place at 4 s. Going back 5 s from 1 s stops at 0. A place given for another track is
    /// ignored, so the song stays near 1 s.
    /// </summary>
    [Theory]
    [InlineData("forward", 1.0, 2_000_000L, true, 3.0)]
    [InlineData("back past the start", 1.0, -5_000_000L, true, 0.0)]
    [InlineData("to a place", 1.0, null, true, 4.0)]
    [InlineData("to a place in a song no longer current", 1.0, null, false, 1.0)]
    public void Seeking_moves_the_song_and_says_so(string situation, double from, long? offset, bool currentTrack, double expected)
    {
        using var game = new GameFixture(Fixtures.Content(3, 10));
        var seeks = new List<long>();
        Controls.Seeked += seeks.Add;
        try
        {
            Tap(game, "play");
            game.Player.Seek((float)from);
            game.Frames(1);
            // The move to the starting place may be reported as a seek itself, so the list is
            // emptied before the command under test.
            seeks.Clear();

            Ask(game, offset is { } by ? MediaCommand.Seek(by) : MediaCommand.SetPosition(NowPlaying.TrackId(currentTrack ? 0 : 1), 4_000_000));

            var at = game.Player.musicPlayer.Time;
            Assert.True(Math.Abs(at - expected) < 0.1, situation + ": at " + at);
            // The row that is ignored is the one whose expected place equals its start, so it
            // expects no report and the others expect exactly one.
            Assert.Equal(expected != from ? 1 : 0, seeks.Count);
            Assert.All(seeks, s => Assert.InRange(s, (long)(expected * 1e6) - 100_000, (long)(expected * 1e6) + 100_000));
            Assert.Equal(0, game.Player.charId.Value);
        }
        finally
        {
            // This removes the handler added above, because two delegates for the same method of
            // the same list are equal.
            Controls.Seeked -= seeks.Add;
        }
    }

    /// <summary>
    /// One microsecond before the start and one past the end of a 10 s song. A place outside the
    /// song is dropped, where a relative seek past the start is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(-1L)]
    [InlineData(10_000_001L)]
    public void A_place_outside_the_song_is_ignored(long micros)
    {
        using var game = new GameFixture(Fixtures.Content(3, 10));
        Tap(game, "play");
        game.Player.Seek(2);

        Ask(game, MediaCommand.SetPosition(NowPlaying.TrackId(0), micros));

        // The one frame that Ask runs moves the song by about 0.03 s, which the tolerance covers.
        Assert.Equal(2, game.Player.musicPlayer.Time, 0.1f);
        Assert.Equal(0, game.Player.charId.Value);
    }

    /// <summary>
    /// A relative seek of 60 s in a 10 s song counts as reaching the end, so the next character
    /// comes and plays on, while an absolute place past the end is ignored.
    /// </summary>
    [Fact]
    public void Seeking_past_the_end_moves_on_as_the_slider_at_its_end_does()
    {
        using var game = new GameFixture(Fixtures.Content(3, 10));
        Tap(game, "play");

        Ask(game, MediaCommand.Seek(60_000_000));

        Assert.Equal([(1, true)], game.Changes);
        Assert.Equal(MediaStatus.Playing, Controls.State.Status);
        Assert.Equal(NowPlaying.TrackId(1), Controls.State.TrackId);
    }

    /// <summary>
    /// The song lasts 2 s and 75 frames are 2.5 s, so it starts over once. The track stays the
    /// same, so the jump back to the start has to be announced as a seek.
    /// </summary>
    [Fact]
    public void The_song_starting_over_under_loop_is_a_seek_to_its_start()
    {
        using var game = new GameFixture(Fixtures.Content(3, 2));
        var seeks = new List<long>();
        Controls.Seeked += seeks.Add;
        try
        {
            Tap(game, "loop");
            Tap(game, "play");
            game.Frames(75);

            Assert.NotEmpty(seeks);
            Assert.All(seeks, s => Assert.InRange(s, 0, 100_000));
            Assert.Equal(NowPlaying.TrackId(0), Controls.State.TrackId);
        }
        finally
        {
            Controls.Seeked -= seeks.Add;
        }
    }

    /// <summary>
    /// The controls outlive the scene, so a command can still arrive after it. It has to be
    /// answered as carried out, without bringing back any state of the scene that is gone.
    /// </summary>
    [Fact]
    public async Task Once_the_scene_is_gone_the_state_is_idle_and_calls_do_nothing()
    {
        var game = new GameFixture(Fixtures.Content(3));
        // Paused shows that the scene had published its state, so Idle after the disposal is a
        // real change.
        Assert.Equal(MediaStatus.Paused, Controls.State.Status);
        game.Dispose();

        Assert.Equal(MediaState.Idle, Controls.State);
        var call = Controls.RunAsync(MediaCommand.Of(MediaCommandKind.Play), Long);
        Controls.RunCommands();
        Assert.True(await call.WaitAsync(Long));
        Assert.Equal(MediaState.Idle, Controls.State);
    }
}
