using Platform;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Posebox.UI;
using Xunit;

namespace Posebox.Tests.Screens;

public class ScreenTests
{
    private static (bool Unlock, bool Play, bool Pause) Buttons(SelectCharItem row) =>
        (row.btnUnlock.IsShown, row.btnPlay.IsShown, row.btnPause.IsShown);

    private static GameFixture OpenList(int count = 12, params int[] unlocked)
    {
        var game = new GameFixture(Fixtures.Content(count), unlocked);
        game.Player.OnSelectCharStateClick();
        game.Frames(2);
        return game;
    }

    [Fact]
    public void A_screen_fades_in_over_a_second_and_out_over_a_tenth()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var root = game.Parts.List.State.m_uiRoot;
        var group = root.GetComponent<CanvasGroup>()!;

        game.Player.OnSelectCharStateClick();
        Assert.True(root.IsShown);
        Assert.InRange(group.Alpha, 0.01f, 0.05f);
        game.Frames(15);
        Assert.InRange(group.Alpha, 0.45f, 0.6f);
        game.Frames(16);
        Assert.Equal(1f, group.Alpha);

        game.Player.OnTestCharStateClick();
        game.Frames(2);
        Assert.True(root.IsShown);
        game.Frames(2);
        Assert.False(root.IsShown);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_fade_stands_still_while_the_time_scale_is_zero()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var group = game.Parts.List.State.m_uiRoot.GetComponent<CanvasGroup>()!;
        game.Player.OnSelectCharStateClick();
        game.Frames(5);
        var alpha = group.Alpha;

        Time.Scale = 0;
        game.Frames(60);
        Assert.Equal(alpha, group.Alpha);

        Time.Scale = 1;
        game.Frames(30);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Rows_show_unlock_play_or_pause_and_follow_the_music()
    {
        using var game = OpenList(12);
        var rows = game.Parts.List.Rows;
        Assert.Equal((false, true, false), Buttons(rows[0]));
        Assert.Equal((true, false, false), Buttons(rows[3]));
        Assert.Equal(SelectCharItem.Current, rows[0].txtSongName.Color);

        rows[2].OnPlayClick();
        Assert.Equal(2, game.Player.charId.Value);
        Assert.Equal((false, false, true), Buttons(rows[2]));
        Assert.Equal((false, true, false), Buttons(rows[0]));
        Assert.Equal(new Color(0, 0, 0, 1), rows[0].txtSongName.Color);

        rows[1].OnPlayClick();
        Assert.Equal((false, true, false), Buttons(rows[2]));
        Assert.Equal((false, false, true), Buttons(rows[1]));
        Assert.Equal((true, false, false), Buttons(rows[3]));
        Assert.Equal(1f, game.Parts.List.Scroll.VerticalNormalizedPosition);

        rows[1].OnPauseClick();
        Assert.All(rows.Take(3), row => Assert.Equal((false, true, false), Buttons(row)));
    }

    public enum RowScenario
    {
        ShownWhilePlaying,
        ShownWhilePaused,
        NextWhilePlaying,
        NextWhilePaused,
        NextWhileHiddenThenShown,
    }

    /// <summary>Which row shows its pause button (-1: none) and which is the current, green one.</summary>
    [Theory]
    [InlineData(RowScenario.ShownWhilePlaying, 2, 2)]
    [InlineData(RowScenario.ShownWhilePaused, -1, 2)]
    [InlineData(RowScenario.NextWhilePlaying, 1, 1)]
    [InlineData(RowScenario.NextWhilePaused, -1, 1)]
    [InlineData(RowScenario.NextWhileHiddenThenShown, 1, 1)]
    public void Rows_follow_a_change_of_character_and_the_music_as_they_are_shown(RowScenario scenario, int pausing, int current)
    {
        using var game = new GameFixture(Fixtures.Content(6));
        var player = game.Player;
        switch (scenario)
        {
            case RowScenario.ShownWhilePlaying:
                player.OnChangeCharIgnoreSuffle(2);
                player.OnSelectCharStateClick();
                break;
            case RowScenario.ShownWhilePaused:
                player.OnChangeCharIgnoreSuffle(2);
                player.PauseMusic();
                player.OnSelectCharStateClick();
                break;
            case RowScenario.NextWhilePlaying:
                player.OnSelectCharStateClick();
                game.Parts.List.Rows[0].OnPlayClick();
                player.OnChangeCharClick(1);
                break;
            case RowScenario.NextWhilePaused:
                player.OnSelectCharStateClick();
                game.Parts.List.Rows[0].OnPlayClick();
                game.Parts.List.Rows[0].OnPauseClick();
                player.OnChangeCharClick(1);
                break;
            case RowScenario.NextWhileHiddenThenShown:
                player.PlayMusic();
                player.OnChangeCharClick(1);
                player.OnSelectCharStateClick();
                break;
        }

        game.Frames(2);
        var rows = game.Parts.List.Rows;
        for (var i = 0; i < rows.Count; i++)
        {
            var expected = i > 2 ? (true, false, false) : (false, i != pausing, i == pausing);
            Assert.True(expected == Buttons(rows[i]), "row " + i + ": expected (unlock, play, pause) " + expected + ", shown " + Buttons(rows[i]));
            if (i <= 2)
            {
                Assert.Equal(i == current ? SelectCharItem.Current : new Color(0, 0, 0, 1), rows[i].txtSongName.Color);
            }
        }
    }

    /// <summary>
    /// The character-changed signal alone, as a row's play button or the transport raises it
    /// before the player plays: the rows answer it from the music as it is at that moment, before
    /// any play signal follows.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, -1)]
    public void A_change_of_character_moves_the_pause_button_to_the_new_row_only_while_playing(bool playing, int pausing)
    {
        using var game = OpenList(12);
        var rows = game.Parts.List.Rows;
        rows[2].OnPlayClick();
        if (!playing)
        {
            rows[2].OnPauseClick();
        }

        Signals.Get<OnChangeCharSignals>().Dispatch(1, false);

        for (var i = 0; i < 4; i++)
        {
            var expected = i == 3 ? (true, false, false) : (false, i != pausing, i == pausing);
            Assert.True(expected == Buttons(rows[i]), "row " + i + ": expected (unlock, play, pause) " + expected + ", shown " + Buttons(rows[i]));
        }

        Assert.Equal(new Color(0, 1, 0, 1), rows[1].txtSongName.Color);
        Assert.Equal(new Color(0, 0, 0, 1), rows[2].txtSongName.Color);
    }

    public enum WhileHidden
    {
        Unlocked,
        LeftShowingPause,
        LeftShowingPlay,
        LeftShowingUnlock,
    }

    /// <summary>
    /// Each showing sets the buttons again from the unlock store and the music, whatever the row
    /// showed when it was hidden: an entry written meanwhile, or buttons another state left.
    /// Character 1 plays throughout; row 7 is locked unless the case unlocks it.
    /// </summary>
    [Theory]
    [InlineData(WhileHidden.Unlocked, 7, false, true, false)]
    [InlineData(WhileHidden.LeftShowingPause, 0, false, true, false)]
    [InlineData(WhileHidden.LeftShowingPlay, 1, false, false, true)]
    [InlineData(WhileHidden.LeftShowingUnlock, 2, false, true, false)]
    [InlineData(WhileHidden.LeftShowingPlay, 7, true, false, false)]
    public void A_row_shown_again_shows_the_buttons_of_its_state_now(WhileHidden change, int row, bool unlock, bool play, bool pause)
    {
        using var game = OpenList(12);
        var item = game.Parts.List.Rows[row];
        game.Parts.List.Rows[1].OnPlayClick();
        game.Player.OnTestCharStateClick();
        game.Frames(10);
        Assert.False(item.Owner.IsShownInHierarchy);

        switch (change)
        {
            case WhileHidden.Unlocked:
                Fixtures.Unlock(row);
                break;
            case WhileHidden.LeftShowingPause:
                item.btnPlay.Hide();
                item.btnPause.Show();
                break;
            case WhileHidden.LeftShowingPlay:
                item.btnPlay.Show();
                item.btnPause.Hide();
                item.btnUnlock.Hide();
                break;
            case WhileHidden.LeftShowingUnlock:
                item.btnUnlock.Show();
                item.btnPlay.Hide();
                break;
        }

        game.Player.OnSelectCharStateClick();
        game.Frames(2);

        Assert.Equal((unlock, play, pause), Buttons(item));
    }

    [Fact]
    public void A_rows_play_button_selects_its_character_without_scrolling_the_list()
    {
        using var game = OpenList(12, 0, 1, 2, 9);
        var scroll = game.Parts.List.Scroll;
        scroll.VerticalNormalizedPosition = 0.7f;
        game.Changes.Clear();

        game.Parts.List.Rows[9].OnPlayClick();
        game.Frames(2);

        Assert.Equal((9, false), Assert.Single(game.Changes));
        Assert.Equal(0.7f, scroll.VerticalNormalizedPosition, 5);
        Assert.Equal(9, game.Player.charId.Value);
        Assert.True(game.Player.IsPlaying);
    }

    [Fact]
    public void Tapping_rows_opens_the_test_screen_only_for_unlocked_characters_and_scrolls()
    {
        using var game = OpenList(12, 0, 1, 2, 6);
        var rows = game.Parts.List.Rows;
        var input = game.TestWorld.World.Input;

        input.Click(rows[4].Owner);
        Assert.Same(game.Parts.SelectCharState, game.Parts.ScreenMachine.Current);

        input.Click(rows[6].Owner);
        Assert.Equal(6, game.Player.charId.Value);
        Assert.Equal(0.4f, game.Parts.List.Scroll.VerticalNormalizedPosition, 5);
        Assert.Same(game.Parts.TestCharState, game.Parts.ScreenMachine.Current);

        // Shown again and again, a row's click still acts once.
        for (var i = 0; i < 3; i++)
        {
            game.Player.OnSelectCharStateClick();
            game.Frames(10);
            game.Player.OnTestCharStateClick();
            game.Frames(10);
        }

        game.Player.OnSelectCharStateClick();
        game.Frames(2);
        var changes = game.Changes.Count;
        input.Click(rows[2].Owner);
        Assert.Equal(changes + 1, game.Changes.Count);
    }

    [Theory]
    [InlineData(12, 0, 1f)]
    [InlineData(12, 3, 0.8f)]
    [InlineData(12, 6, 0.4f)]
    [InlineData(12, 11, 0f)]
    [InlineData(27, 26, 0f)]
    [InlineData(27, 13, 1f - 6f / 13f)]
    [InlineData(2, 1, 1f)]
    [InlineData(1, 0, 1f)]
    public void Scroll_positions_put_two_rows_to_a_line(int count, int index, float expected)
    {
        using var game = OpenList(count, 0);

        Assert.Equal(expected, game.Parts.List.State.GetNormalizedPos(index), 5);
    }

    [Fact]
    public void The_reward_goes_to_the_row_whose_unlock_was_pressed_last()
    {
        using var game = OpenList(12);
        var rows = game.Parts.List.Rows;
        var world = game.TestWorld.World;
        game.Player.PlayMusic();
        game.Frames(30);
        Assert.True(AdNetwork.IsRewardedVideoAvailable);

        rows[7].OnUnlockClick();
        Assert.False(game.Player.musicPlayer.IsPlaying);
        Assert.True(AdNetwork.IsShowing);
        world.Input.Click(Assert.Single(world.FindByPathTail("btnCloseRewarded")));
        game.Frames(30);

        rows[8].OnUnlockClick();
        game.Frames(30 * 6);

        Assert.Equal((true, false, false), Buttons(rows[7]));
        Assert.Equal((false, true, false), Buttons(rows[8]));
        Assert.Equal(0, Prefs.GetInt("7"));
        Assert.Equal(1, Prefs.GetInt("8"));
        Assert.False(game.Player.musicPlayer.IsPlaying);
    }

    [Fact]
    public void Unlock_without_a_video_only_pauses_and_a_reward_while_hidden_is_lost()
    {
        using var game = OpenList(12);
        var rows = game.Parts.List.Rows;
        AdNetwork.Reset(new AdSettings { appKey = "0a1b2c3d", fill = false });
        AdNetwork.Init("0a1b2c3d");
        game.Player.PlayMusic();

        rows[5].OnUnlockClick();
        game.Frames(30);
        Assert.False(AdNetwork.IsShowing);
        Assert.False(game.Player.musicPlayer.IsPlaying);

        // The video plays to its end after the list was left: no row hears the reward.
        AdNetwork.Reset(new AdSettings { appKey = "0a1b2c3d", loadSeconds = 0 });
        AdNetwork.Init("0a1b2c3d");
        game.Frames(1);
        rows[5].OnUnlockClick();
        game.Player.OnTestCharStateClick();
        game.Frames(30 * 6);
        Assert.Equal(0, Prefs.GetInt("5"));
        game.Player.OnSelectCharStateClick();
        game.Frames(2);
        Assert.Equal((true, false, false), Buttons(rows[5]));
    }

    [Fact]
    public void The_loading_label_cycles_its_dots_and_the_load_waits_a_second()
    {
        using var world = new TestWorld();
        using var prepared = new ManualResetEventSlim();
        SceneRegistry.Register(new SceneDefinition("Game", context => context.Root("GameRoot"), progress =>
        {
            prepared.Wait(TimeSpan.FromSeconds(30));
            return null;
        }));
        Prefs.SetInt("1", 0);
        var root = new SceneObject(LoadingScene.Name);
        var parts = LoadingScene.Build(root);
        world.World.Add(root);
        var texts = new List<string>();
        var placed = new HashSet<(RectF Bounds, TextAlign Align, string? LayoutText)>();

        for (var i = 0; i < 50; i++)
        {
            world.Frames(1, 0.1f);
            if (texts.Count == 0 || texts[^1] != parts.Loading.Text)
            {
                texts.Add(parts.Loading.Text);
            }

            foreach (var command in world.World.DrawList.Commands)
            {
                if (command.Kind == DrawKind.Text && command.Source == parts.Loading)
                {
                    Assert.StartsWith(command.Text!, command.LayoutText, StringComparison.Ordinal);
                    placed.Add((command.Bounds, command.Align, command.LayoutText));
                }
            }

            if (i == 8)
            {
                Assert.Null(parts.Start.Load);
            }
        }

        Assert.NotNull(parts.Start.Load);
        Assert.False(parts.Start.Load!.IsDone);
        prepared.Set();
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading...", "Loading", "Loading." }, texts.Take(6));

        // Every state of the label is placed as its longest, centred over the bar, so it never shifts.
        var (bounds, align, layoutText) = Assert.Single(placed);
        var bar = parts.Progress.Owner.WorldRect;
        Assert.Equal((TextAlign.Center, "Loading..."), (align, layoutText));
        Assert.Equal(bar.X + bar.Width / 2, bounds.X + bounds.Width / 2, 0.01f);
        Assert.Equal((1, 1, 1), (Prefs.GetInt("0"), Prefs.GetInt("1"), Prefs.GetInt("2")));
        Assert.False(parts.Loader.policyPopup.IsShown);
        Assert.Equal("{\"1\":1,\"0\":1,\"2\":1}", File.ReadAllText(Prefs.FilePath));
    }
}
