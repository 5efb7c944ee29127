using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Screens;

public class TestScreenTests
{
    /// <summary>The Game scene on the test screen, with the voices it plays recorded by clip name.</summary>
    private sealed class TestScreenGame : IDisposable
    {
        public TestScreenGame(int count = 6, params int[] unlocked)
        {
            Game = new GameFixture(Fixtures.Content(count), unlocked);
            global::Orvo.Audio.soundEffect!.OneShotStarted += (clip, volume) => Voices.Add(clip.Name);
        }

        public GameFixture Game { get; }

        public List<string> Voices { get; } = new();

        public TestCharacterState Screen => Game.Parts.Test.State;

        public Input Input => Game.TestWorld.World.Input;

        public int Direct => Screen.charAnimator.GetInteger("direct");

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData(0, 1, new[] { "0-left" })]
    [InlineData(5, 3, new[] { "5-up" })]
    [InlineData(3, 4, new[] { "2-right", "1-right" })]
    [InlineData(26, 2, new[] { "26-down" })]
    public void A_press_poses_the_figure_and_plays_its_voices(int character, int direct, string[] voices)
    {
        using var screen = new TestScreenGame(27, Enumerable.Range(0, 27).ToArray());
        screen.Screen.ChangeChar(character, false);

        screen.Screen.OnBtnClick(direct);

        Assert.Equal(direct, screen.Direct);
        Assert.Equal(voices, screen.Voices);
        Assert.Same(screen.Screen.charAnimator, screen.Game.Player.charAnimator);
    }

    [Fact]
    public void Keys_pressed_in_one_frame_act_once_per_direction_in_order()
    {
        using var screen = new TestScreenGame();

        screen.Input.QueueKeyDown(Key.A);
        screen.Input.QueueKeyDown(Key.Left);
        screen.Game.Frames(1);
        Assert.Equal(new[] { "0-left" }, screen.Voices);

        screen.Input.QueueKeyDown(Key.S);
        screen.Input.QueueKeyDown(Key.D);
        screen.Game.Frames(1);
        Assert.Equal(new[] { "0-left", "0-down", "0-right" }, screen.Voices);
        Assert.Equal(4, screen.Direct);
    }

    [Fact]
    public void Releasing_returns_to_idle_after_0_4_seconds_unless_pressed_again()
    {
        using var screen = new TestScreenGame();
        screen.Input.QueueKeyDown(Key.Up);
        screen.Game.Frames(1);
        screen.Input.QueueKeyUp(Key.Up);
        screen.Game.Frames(1, 0.1f);

        // Pressed again within the 0.4 s: the new pose stays.
        screen.Game.Frames(2, 0.1f);
        screen.Input.QueueKeyDown(Key.Right);
        screen.Game.Frames(1, 0.1f);
        screen.Game.Frames(10, 0.1f);
        Assert.Equal(4, screen.Direct);

        screen.Input.QueueKeyUp(Key.Right);
        screen.Game.Frames(1, 0.1f);
        screen.Game.Frames(3, 0.1f);
        Assert.Equal(4, screen.Direct);
        screen.Game.Frames(2, 0.1f);
        Assert.Equal(0, screen.Direct);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_the_pose()
    {
        using var screen = new TestScreenGame();
        screen.Screen.OnBtnClick(2);
        screen.Screen.OnBtnCancel();

        Time.Scale = 0;
        screen.Game.Frames(60);
        Assert.Equal(2, screen.Direct);

        Time.Scale = 1;
        screen.Game.Frames(15);
        Assert.Equal(0, screen.Direct);
    }

    [Fact]
    public void A_character_change_from_the_list_swaps_the_figure_and_background_while_the_screen_is_hidden()
    {
        using var screen = new TestScreenGame(6, 0, 1, 2, 4);
        Sprites.Register("Background/4", new Sprite("Background/4", "/nowhere/4.png", 360, 640));
        var parts = screen.Game.Parts;
        screen.Game.Player.OnSelectCharStateClick();
        screen.Game.Frames(10);
        Assert.False(parts.Figures[0].IsShownInHierarchy);

        parts.List.Rows[4].OnPlayClick();

        Assert.True(parts.Figures[4].IsShown);
        Assert.False(parts.Figures[0].IsShown);
        Assert.Equal("Background/4", parts.StageBackground.Sprite?.Name);
        Assert.Same(parts.Figures[4].GetComponent<Animator>(), screen.Game.Player.charAnimator);
        Assert.Equal(4, screen.Game.Player.charId.Value);
    }

    [Fact]
    public void The_direction_buttons_press_and_release_through_the_pointer()
    {
        using var screen = new TestScreenGame();
        var button = screen.Game.Parts.Test.Directions[3].Owner;
        var rect = button.WorldRect;

        screen.Input.QueuePointerDown(rect.X + 10, rect.Y + 10);
        screen.Game.Frames(1);
        Assert.Equal(4, screen.Direct);
        screen.Input.QueuePointerUp(rect.X + 10, rect.Y + 10);
        screen.Game.Frames(15);

        Assert.Equal(0, screen.Direct);
        Assert.Equal(new[] { "0-right" }, screen.Voices);
    }
}
