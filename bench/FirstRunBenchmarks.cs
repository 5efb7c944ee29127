using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Posebox.Content;

namespace Posebox.Bench;

/// <summary>
/// The real app's first run, headless: a fresh data folder, so the default pack is generated
/// before anything plays, then the test screen for the rest of 20 seconds. Reports the peak
/// resident memory of the whole run (the figure /usr/bin/time -v gives as "Maximum resident set
/// size") and how long the pack took, from its temporary folder appearing to the finished pack
/// taking its place. Cores are the ones the benchmark may use: run it under taskset to pick
/// them. The figures of each run are printed, so they are also in BenchmarkDotNet's log.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class FirstRunBenchmarks
{
    private const double RunSeconds = 20;

    private string _root = "";
    private string _data = "";
    private int _run;

    [GlobalSetup]
    public void CreateRoot()
    {
        _root = Path.Combine(Path.GetTempPath(), "posebox-bench-first-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
    }

    [IterationSetup]
    public void NewDataFolder()
    {
        _data = Path.Combine(_root, "run-" + _run++);
    }

    [Benchmark(Description = "headless first run: default pack generated, then the test screen")]
    public void FirstRun()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "posebox.dll"), "--headless", "--data", _data, "--seconds", RunSeconds.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        var stamp = Path.Combine(DefaultPack.FolderIn(_data), DefaultPack.StampName);
        var content = Path.GetDirectoryName(DefaultPack.FolderIn(_data))!;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peakKb = 0;
        double? started = null;
        double? finished = null;
        while (!process.WaitForExit(10))
        {
            peakKb = Math.Max(peakKb, ProcessMemory.HighWaterMarkKb(process.Id));
            started ??= Directory.Exists(content) && Directory.EnumerateDirectories(content, "default.partial-*").Any() ? clock.Elapsed.TotalSeconds : null;
            finished ??= File.Exists(stamp) ? clock.Elapsed.TotalSeconds : null;
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// {0} cores, exit {1}: default pack generated in {2:0.00} s, done {3:0.00} s after launch; peak resident memory {4:0.0} MB",
            Environment.ProcessorCount, process.ExitCode, finished - started ?? double.NaN, finished ?? double.NaN, peakKb / 1024.0));
    }

    [GlobalCleanup]
    public void DeleteRoot()
    {
        Directory.Delete(_root, recursive: true);
    }
}
