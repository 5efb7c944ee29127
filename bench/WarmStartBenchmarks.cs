using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Posebox.Content;

namespace Posebox.Bench;

/// <summary>
/// A warm start of the real app, headless: its data folder already holds the default pack, so
/// the run only checks the pack and loads it. The app is launched with a script that quits as
/// soon as the play button shows; BenchmarkDotNet times the whole process, and each run prints
/// how long it took from launch until the Game scene was loaded (its trace's scene line, set on
/// the monotonic clock).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class WarmStartBenchmarks
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    private string _data = "";
    private string _script = "";
    private string _trace = "";
    private readonly List<double> _toGame = [];

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "posebox-bench-warm-start");
        DefaultPack.Ensure(_data);
        var work = Path.Combine(_data, "bench");
        Directory.CreateDirectory(work);
        _script = Path.Combine(work, "quit.txt");
        File.WriteAllLines(_script, ["wait-for btnPlayMusic", "quit"]);
        _trace = Path.Combine(work, "trace.jsonl");
    }

    [Benchmark(Description = "headless warm start: launch until the play button shows, then quit")]
    public void WarmStart()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "posebox.dll"), "--headless", "--data", _data, "--script", _script, "--trace", _trace })
        {
            start.ArgumentList.Add(arg);
        }

        var launched = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(RunLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not quit within " + RunLimit.TotalSeconds + " s");
        }

        var trace = AppTrace.Read(_trace);
        var game = trace.Lines.Find(line => line.Kind == "scene" && line.Value == "Game");
        if (process.ExitCode != 0 || trace.MonotonicOrigin is not { } origin || game == null)
        {
            throw new InvalidOperationException("the app ended with " + process.ExitCode + " and no Game scene in its trace");
        }

        var toGame = (origin + game.T - launched) * 1000;
        _toGame.Add(toGame);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// launch to the Game scene: {0:0.0} ms", toGame));
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_toGame.Count == 0)
        {
            return;
        }

        _toGame.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// launch to the Game scene over {0} runs: median {1:0.0} ms, min {2:0.0}, max {3:0.0}",
            _toGame.Count, _toGame[_toGame.Count / 2], _toGame[0], _toGame[^1]));
    }
}
