using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Screens;

public class ListDragTests
{
    [Fact]
    public void Dragging_the_list_from_a_locked_rows_watch_button_scrolls_it_without_starting_the_video()
    {
        using var game = new GameFixture(Fixtures.Content(27));
        var world = game.TestWorld.World;
        var input = world.Input;
        var content = Assert.Single(world.FindByPathTail("scrollRect/Content"));
        var watch = Assert.Single(world.FindByPathTail("Row5/btnUnlock"));
        game.Player.PlayMusic();
        game.Player.OnSelectCharStateClick();
        game.Frames(31);
        Assert.True(watch.IsShownInHierarchy);
        Assert.True(AdNetwork.IsRewardedVideoAvailable);
        Assert.True(game.Player.musicPlayer.IsPlaying);
        var top = content.Rect.Y;

        var rect = watch.WorldRect;
        var x = rect.X + rect.Width / 2;
        var y = rect.Y + rect.Height / 2;
        input.QueuePointerDown(x, y);
        game.Frames(1);
        for (var step = 1; step <= 3; step++)
        {
            input.QueuePointerMove(x, y - 10 * step);
            game.Frames(1);
        }

        input.QueuePointerUp(x, y - 30);
        game.Frames(1);

        Assert.False(AdNetwork.IsShowing);
        Assert.True(game.Player.musicPlayer.IsPlaying);
        Assert.Equal(0, game.Pauses);
        Assert.Equal(top - 30, content.Rect.Y, 3);

        // The button went up with the list, and a tap where it is now does start the video.
        Assert.Equal(y - 30, watch.WorldRect.Y + watch.WorldRect.Height / 2, 3);
        input.QueuePointerDown(x, y - 30);
        input.QueuePointerUp(x, y - 30);
        game.Frames(1);
        Assert.True(AdNetwork.IsShowing);
        Assert.False(game.Player.musicPlayer.IsPlaying);
        Assert.Equal(1, game.Pauses);
    }
}
