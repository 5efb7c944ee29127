using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Player;

/// <summary>
/// The Game scene with no songs at all, as when neither the user's pack nor the default pack could
/// be had: every control is there and does nothing, nothing fails, and nothing claims to play.
/// </summary>
public class NoSongsTests
{
    [Theory]
    [InlineData("play")]
    [InlineData("pause")]
    [InlineData("next")]
    [InlineData("previous")]
    [InlineData("shuffled next")]
    [InlineData("seek")]
    [InlineData("list and back")]
    [InlineData("focus back")]
    public void Every_control_does_nothing_and_the_play_button_stays(string action)
    {
        using var game = new GameFixture(Fixtures.Content(0));
        var parts = game.Parts;

        switch (action)
        {
            case "play":
                parts.Bar.Play.Clicked.Invoke();
                break;
            case "pause":
                parts.Bar.Pause.Clicked.Invoke();
                break;
            case "next":
                parts.Next.Clicked.Invoke();
                break;
            case "previous":
                parts.Previous.Clicked.Invoke();
                break;
            case "shuffled next":
                parts.Shuffle.IsOn = true;
                parts.Next.Clicked.Invoke();
                break;
            case "seek":
                parts.Bar.Time.Moved.Invoke(3f);
                break;
            case "list and back":
                game.Player.OnSelectCharStateClick();
                game.Frames(30);
                game.Player.OnTestCharStateClick();
                break;
            case "focus back":
                game.TestWorld.World.NotifyFocus(true);
                break;
        }

        game.Frames(30);

        Assert.Empty(game.TestWorld.Errors);
        // Without a pack the sound table's voices name nothing: that one line comes with the scene.
        Assert.DoesNotContain(game.TestWorld.Warnings, w => !w.Contains("Audio.json: ", StringComparison.Ordinal));
        Assert.Equal(0, game.Plays);
        Assert.Empty(game.Changes);
        Assert.False(game.Player.musicPlayer.IsPlaying);
        Assert.Null(game.Player.musicPlayer.Clip);
        Assert.True(parts.Bar.Play.Owner.IsShown);
        Assert.False(parts.Bar.Pause.Owner.IsShown);
        Assert.Equal("", parts.Bar.SongName.Text);
        Assert.Equal(0, game.Player.charId.Value);
    }
}
