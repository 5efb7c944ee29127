/*
 * Takes the data folder's lock from a temporary folder and checks the three outcomes a caller must
 * tell apart: held, busy in another copy, or impossible to lock.
 */
using Posebox.Cli;
using Posebox.Tests.Content;
using Xunit;

namespace Posebox.Tests.Cli;

/// <summary>
/// The data folder's lock within one process: the OS lock is per open file, so a second take here
/// meets the first as a second copy of the app would.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_second_take_finds_the_folder_busy_until_the_first_lets_go()
    {
        // Neither "new" nor "data" exists yet, so the first take also has to create the folders.
        var data = Path.Combine(_temp.Path, "new", "data");

        using (var first = DataFolderLock.Take(data))
        {
            // The trailing separator spells the same folder differently. It must meet the same
            // lock, and the busy message shows the path without it.
            using var second = DataFolderLock.Take(data + Path.DirectorySeparatorChar);

            Assert.Equal((true, false, null), (first.Held, first.Busy, first.Problem));
            Assert.Equal((false, true, null), (second.Held, second.Busy, second.Problem));
            Assert.Equal("Posebox is already running with the data folder " + data, second.BusyMessage);
        }

        // The first lock was released at the end of the block above, so the folder can be taken
        // again.
        using var third = DataFolderLock.Take(data);
        Assert.True(third.Held);
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
    }

    [Theory]
    [InlineData("data-is-a-file")]
    [InlineData("lock-is-a-folder")]
    public void A_folder_that_cannot_be_locked_is_told_and_not_taken_for_a_second_copy(string fault)
    {
        var data = Path.Combine(_temp.Path, "data");
        // Each fault blocks the lock file in its own way: its parent is a plain file, or a folder
        // already has its name.
        if (fault == "data-is-a-file")
        {
            File.WriteAllText(data, "not a folder");
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(data, DataFolderLock.FileName));
        }

        using var taken = DataFolderLock.Take(data);

        // Busy must stay false here, or the user would be told of a running copy that does not
        // exist.
        Assert.Equal((false, false), (taken.Held, taken.Busy));
        Assert.StartsWith(Path.Combine(data, DataFolderLock.FileName) + " cannot be locked (", taken.Problem);
        Assert.EndsWith("), so another copy of Posebox could use the data folder at the same time", taken.Problem);
    }
}
