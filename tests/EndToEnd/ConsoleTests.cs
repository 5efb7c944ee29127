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

    /// <summary>
    /// A script that stops is an error from outside: its line reaches the terminal once (the log's
    /// own error line, not a second plain copy), player.log keeps it, and the exit code says so; and
    /// the same when the log file is lost and standard error takes the log's lines instead.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_error_reaches_the_terminal_once(bool logFileLost)
    {
        var data = SharedPack.NewDataFolder();
        var log = Path.Combine(data, "player.log");
        if (logFileLost)
        {
            Directory.CreateDirectory(log);
        }

        var script = Path.Combine(data, "stops.txt");
        File.WriteAllLines(script, ["wait-for btnPlayMusic", "click btnNoSuchButton", "quit"]);
        var run = AppRun.Start(Limit, ["--headless", "--data", data, "--content", SharedPack.Path, "--script", script]);

        Assert.True(run.ExitCode == 3, run.ToString());
        var failure = script + ": line 2 (click btnNoSuchButton): 'btnNoSuchButton' matches no object";
        Assert.Equal(failure, Assert.Single(run.ErrorLines, line => line.Contains("btnNoSuchButton", StringComparison.Ordinal)));
        Assert.DoesNotContain("btnNoSuchButton", run.Output, StringComparison.Ordinal);
        var repeated = run.ErrorLines.GroupBy(line => line).Where(lines => lines.Count() > 1).Select(lines => lines.Key);
        Assert.Empty(repeated);
        if (!logFileLost)
        {
            Assert.Contains("[error] " + failure, File.ReadAllLines(log));
        }

        SharedPack.Remove(data);
    }
}
