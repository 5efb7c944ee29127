using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>The real app given a pack it cannot use: it says so once and plays the default pack.</summary>
public class UnusablePackTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_folder_without_a_manifest_gives_one_line_and_the_default_pack_plays()
    {
        var data = SharedPack.NewDataFolder();

        // The default pack as a first run would have left it, so the run needs no generation.
        CopyFolder(SharedPack.Path, Path.Combine(data, "content", "default"));
        var empty = Path.Combine(data, "empty-pack");
        Directory.CreateDirectory(empty);
        var script = Path.Combine(data, "play.txt");
        File.WriteAllLines(script, ["wait-for btnPlayMusic", "click btnPlayMusic", "wait 1", "click btnNext", "wait 1", "click btnPrevious", "wait 0.5", "click btnPauseMusic", "quit"]);
        var trace = Path.Combine(data, "trace.jsonl");

        var run = AppRun.Start(Limit, "--headless", "--data", data, "--content", empty, "--script", script, "--trace", trace);

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = "Content pack: " + Path.Combine(empty, "pack.json") + ": file not found; playing the default pack instead";
        Assert.Equal([line], run.ErrorLines);
        var log = File.ReadAllLines(Path.Combine(data, "player.log"));
        Assert.Equal(["[error] " + line], log.Where(l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[warning]", StringComparison.Ordinal)));
        var lines = TraceFile.Read(trace);
        Assert.Equal(3, lines.Signals("OnPlayClick").Count());
        Assert.Single(lines.Signals("OnPauseClick"));
        Assert.Equal([1, 0], lines.Signals("OnChangeCharSignals").Select(signal => signal.GetProperty("args")[0].GetInt32()));
        SharedPack.Remove(data);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
