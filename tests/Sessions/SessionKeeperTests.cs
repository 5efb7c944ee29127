using Posebox.Sessions;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Sessions;

public class SessionKeeperTests
{
    [Fact]
    public void A_new_run_opens_where_the_last_one_left_without_playing()
    {
        var last = new Session { Character = 2, Position = 3.5f, Shuffle = true, Loop = true, Screen = Session.ListScreen };

        using var game = new GameFixture(Fixtures.Content(6), last);
        game.Frames(5);

        var player = game.Player;
        Assert.Equal(2, player.charId.Value);
        Assert.Same(player.songDatas[2].song, player.musicPlayer.Clip);
        Assert.False(player.musicPlayer.IsPlaying);
        Assert.Equal(3.5f, player.musicPlayer.Time, 0.01f);
        Assert.Equal(3.5f, player.sldTime.Value, 0.01f);
        Assert.Equal((true, true, true, true), (player.suffle.Value, player.loop.Value, game.Parts.Shuffle.IsOn, game.Parts.Loop.IsOn));
        Assert.Same(game.Parts.SelectCharState, game.Parts.ScreenMachine.Current);
        Assert.Equal("Song 2", player.txtSongName.Text);
        Assert.Equal(0, game.Plays);

        // Play goes on from there.
        player.PlayMusic();
        game.Frames(3);
        Assert.InRange(player.musicPlayer.Time, 3.5f, 3.7f);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(99)]
    [InlineData(-3)]
    public void A_character_that_is_locked_or_gone_opens_on_the_first(int character)
    {
        using var game = new GameFixture(Fixtures.Content(6), new Session { Character = character, Position = 2f });
        game.Frames(5);

        Assert.Equal(0, game.Player.charId.Value);
        Assert.Same(game.Player.songDatas[0].song, game.Player.musicPlayer.Clip);
    }

    // Each case: one thing the user does, paused on character 0 of six at 2 s (playing, for
    // "minimised"), and what the file on disk then says, within a frame.
    [Theory]
    [InlineData("next while paused", "character 1 at 0.0 s, shuffle off, loop off, test")]
    [InlineData("shuffle", "character 0 at 2.0 s, shuffle on, loop off, test")]
    [InlineData("loop", "character 0 at 2.0 s, shuffle off, loop on, test")]
    [InlineData("list", "character 0 at 2.0 s, shuffle off, loop off, list")]
    [InlineData("minimised", "character 0 at 3.1 s, shuffle off, loop off, test")]
    public void Each_change_the_user_makes_reaches_the_file(string change, string expected)
    {
        using var game = new GameFixture(Fixtures.Content(6));
        game.Frames(2);
        game.Player.PlayMusic();
        game.Frames(60);
        if (change != "minimised")
        {
            game.Player.PauseMusic();
        }

        game.Frames(2);
        File.Delete(Session.FilePath);
        switch (change)
        {
            case "next while paused":
                game.Player.OnChangeCharClick(1);
                break;
            case "shuffle":
                game.Parts.Shuffle.Click();
                break;
            case "loop":
                game.Parts.Loop.Click();
                break;
            case "list":
                game.Player.OnSelectCharStateClick();
                break;
            case "minimised":
                // Nothing else changed: only leaving the window writes the place reached since.
                game.Frames(30);
                Assert.False(File.Exists(Session.FilePath));
                game.TestWorld.World.NotifyFocus(false);
                game.TestWorld.World.NotifyPause(true);
                break;
        }

        // A change as the user goes is written once the changes settle, off the frame; this is that moment.
        game.Frames(1);
        Session.Flush();
        Assert.True(File.Exists(Session.FilePath), "nothing was written after '" + change + "'");
        var kept = Session.Load();
        var said = string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "character {0} at {1:0.0} s, shuffle {2}, loop {3}, {4}",
            kept.Character, kept.Position, kept.Shuffle ? "on" : "off", kept.Loop ? "on" : "off", kept.Screen == Session.ListScreen ? "list" : "test");
        Assert.Equal(expected, said);
    }

    [Fact]
    public void The_session_on_disk_follows_the_user_and_is_complete_at_quit()
    {
        using var game = new GameFixture(Fixtures.Content(6));
        game.Frames(2);
        game.Player.OnChangeCharClick(1);
        game.Parts.Loop.IsOn = true;
        game.Player.PlayMusic();
        game.Frames(60);
        game.Player.PauseMusic();
        game.Frames(1);
        Session.Flush();

        var kept = Session.Load();
        Assert.Equal((1, true, Session.TestScreen), (kept.Character, kept.Loop, kept.Screen));
        Assert.InRange(kept.Position, 1.9f, 2.1f);

        game.Player.OnSelectCharStateClick();
        game.TestWorld.World.NotifyQuit();
        Assert.Equal(Session.ListScreen, Session.Load().Screen);
    }

    [Theory]
    [InlineData(0, 10f)]
    [InlineData(3, 10f)]
    [InlineData(6, 2f)]
    public void Content_that_failed_to_load_leaves_the_session_as_the_user_left_it(int songs, float seconds)
    {
        // Character 4, 40 s into its song: with no songs, too few, or every song cut to 2 s, the run can't open there.
        var last = new Session { Character = 4, Position = 40f, Shuffle = true, Screen = Session.ListScreen };
        using var game = new GameFixture(Fixtures.Content(songs, seconds), last, 0, 1, 2, 3, 4);
        last.Save();
        var before = File.ReadAllText(Session.FilePath);

        game.Frames(30);
        game.TestWorld.World.NotifyPause(true);
        game.TestWorld.World.NotifyQuit();
        Session.Current.Save();

        Assert.Equal(before, File.ReadAllText(Session.FilePath));
    }

    [Fact]
    public void What_the_user_changes_after_such_a_start_is_kept()
    {
        var last = new Session { Character = 4, Position = 40f };
        using var game = new GameFixture(Fixtures.Content(3), last, 0, 1, 2, 3, 4);
        last.Save();
        game.Frames(5);

        game.Parts.Loop.IsOn = true;
        game.Frames(1);
        game.TestWorld.World.NotifyQuit();

        var kept = Session.Load();
        Assert.Equal((0, 0f, true), (kept.Character, kept.Position, kept.Loop));
    }
}
