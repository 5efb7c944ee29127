using Platform;
using Posebox.Tests.Support;
using Posebox.UI;
using Xunit;

namespace Posebox.Tests.Presentation;

public class WindowTitleTests
{
    [Fact]
    public void The_title_names_the_loaded_song_and_its_character()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        game.Frames(1);
        Assert.Equal("Song 0 · Girlfriend - Posebox", App.WindowTitle);

        game.Player.OnChangeCharClick(1);
        game.Frames(1);
        Assert.Equal("Song 1 · Dad - Posebox", App.WindowTitle);

        game.TestWorld.World.Destroy(game.Parts.Root);
        Assert.Equal("Posebox", App.WindowTitle);
    }

    [Theory]
    [InlineData(null, 0, "Posebox")]
    [InlineData("", 4, "Posebox")]
    [InlineData("neon-alley", 0, "Neon Alley · Girlfriend - Posebox")]
    [InlineData("boss-fight-2", 40, "Boss Fight 2 · Character 41 - Posebox")]
    public void Titles_from_clip_names_and_characters(string? clip, int character, string expected)
    {
        Assert.Equal(expected, WindowTitleFollower.TitleFor(clip, character));
    }
}
