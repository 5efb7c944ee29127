using Posebox.Cli;
using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>One copy of the app per data folder, between real processes.</summary>
public class SecondCopyTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_and_a_killed_copy_leaves_the_folder_free()
    {
        var data = SharedPack.NewDataFolder();
        var pack = SharedPack.Path;
        using (var first = AppProcess.Launch("--headless", "--data", data, "--content", pack))
        {
            // The log is opened just after the lock is taken.
            Assert.True(SpinWait.SpinUntil(() => first.HasExited || File.Exists(Path.Combine(data, "player.log")), Limit), first.ToString());
            Assert.False(first.HasExited, first.ToString());

            // The same folder named another way is the same folder.
            var second = AppRun.Start(Limit, "--headless", "--data", data + "/./", "--content", pack, "--seconds", "30");

            Assert.Equal(AppRunner.ExitAlreadyRunning, second.ExitCode);
            Assert.Equal("Posebox is already running with the data folder " + data + "\n", second.Errors);
            Assert.Equal("", second.Output);
            Assert.False(first.HasExited, first.ToString());

            first.Signal("KILL");
            Assert.True(first.WaitForExit(Limit), first.ToString());
            Assert.Equal(128 + 9, first.Result().ExitCode);
        }

        var script = Path.Combine(data, "play.txt");
        File.WriteAllLines(script, ["wait-for btnPlayMusic", "click btnPlayMusic", "wait 0.5", "quit"]);
        var after = AppRun.Start(Limit, "--headless", "--data", data, "--content", pack, "--script", script);

        Assert.True(after.ExitCode == AppRunner.ExitOk, after.ToString());
        Assert.DoesNotContain("already running", after.Errors, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
        SharedPack.Remove(data);
    }
}
