using Posebox.Sessions;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Sessions;

public class SessionTests
{
    [Fact]
    public void A_saved_session_reads_back_whole()
    {
        using var world = new TestWorld();
        var saved = new Session { Character = 7, Position = 42.5f, Shuffle = true, Loop = true, Screen = Session.ListScreen, Window = new WindowPlace(10, 20, 1280, 720) };

        saved.Save();
        var read = Session.Load();

        Assert.Equal((7, 42.5f, true, true, Session.ListScreen, new WindowPlace(10, 20, 1280, 720)), (read.Character, read.Position, read.Shuffle, read.Loop, read.Screen, read.Window));
        Assert.False(File.Exists(Session.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"character\": \"seven\"}")]
    [InlineData("[1, 2]")]
    public void A_damaged_session_file_starts_from_the_beginning_and_says_so_once(string text)
    {
        using var world = new TestWorld();
        File.WriteAllText(Session.FilePath, text);

        var read = Session.Load();

        Assert.Equal((0, 0f, false, false, Session.TestScreen), (read.Character, read.Position, read.Shuffle, read.Loop, read.Screen));
        Assert.Contains("session.json", Assert.Single(world.Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void A_session_that_cannot_be_written_is_said_once_however_often_it_is_saved()
    {
        using var world = new TestWorld();
        Directory.CreateDirectory(Session.FilePath);
        var session = new Session { Character = 4 };

        session.Save();
        session.Save();
        Directory.Delete(Session.FilePath);
        session.Save();
        Directory.CreateDirectory(Session.FilePath + ".tmp");
        session.Character = 5;
        session.Save();

        Assert.Equal(4, Session.Load().Character);
        Assert.Equal(
            [
                Session.FilePath + " could not be written (it is a folder, not a file); this run's place is not kept",
                Session.FilePath + " could not be written (a folder is in the way); this run's place is not kept",
            ],
            world.Warnings);
    }
}
