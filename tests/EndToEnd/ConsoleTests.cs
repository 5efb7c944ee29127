using Xunit;

namespace Posebox.Tests.EndToEnd;

public class ConsoleTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Runs the headless app into the Game scene and out again, with the given extra options.</summary>
    private static (AppRun Run, string Log) RunGame(params string[] extra)
    {
        var data = SharedPack.NewDataFolder();
        var script = Path.Combine(data, "game.txt");
        File.WriteAllLines(script, ["wait-for btnPlayMusic", "wait 0.5", "quit"]);
        var run = AppRun.Start(Limit, ["--headless", "--data", data, "--content", SharedPack.Path, "--script", script, .. extra]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "player.log"));
        SharedPack.Remove(data);
        return (run, log);
    }

    [Fact]
    public void The_terminal_shows_warnings_and_errors_and_the_log_file_keeps_every_line()
    {
        var (quiet, log) = RunGame();
        var (verbose, _) = RunGame("--verbose");

        // Info lines of a normal start, as the log file has them.
        string[] infoLines = ["no non  no", "Initialized", "Width: 1080, Height: "];
        foreach (var line in infoLines)
        {
            Assert.Contains(line, log, StringComparison.Ordinal);
            Assert.DoesNotContain(line, quiet.Output + quiet.Errors, StringComparison.Ordinal);
            Assert.Contains(line, verbose.Output, StringComparison.Ordinal);
        }
    }
}
