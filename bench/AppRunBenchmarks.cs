using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Posebox.Content;
using Posebox.Packs;

namespace Posebox.Bench;

/// <summary>
/// The real app, headless and in real time, playing the first song to its end: its peak memory
/// (resident high-water mark) and the gap between the chart clock and the audio position at every
/// pose. One run; the figures are printed and written to BenchmarkDotNet.Artifacts/app-run.txt.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class AppRunBenchmarks
{
    private string _pack = "";
    private string _data = "";
    private string _script = "";
    private double _songSeconds;

    [GlobalSetup]
    public void Setup()
    {
        _pack = DefaultPack.Ensure(Path.Combine(Path.GetTempPath(), "posebox-bench-content"));
        var first = ContentPack.Load(_pack).Characters[0];
        _songSeconds = first.Song!.Length;
        _data = Path.Combine(Path.GetTempPath(), "posebox-bench-run", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        _script = Path.Combine(_data, "play.txt");
        File.WriteAllLines(_script, ["wait-for btnPlayMusic", "click btnPlayMusic", "wait " + (_songSeconds - 0.6).ToString("0.0", CultureInfo.InvariantCulture), "quit"]);
    }

    [Benchmark(Description = "headless app playing the first song to its end")]
    public void PlayWholeSong()
    {
        var trace = Path.Combine(_data, "trace.jsonl");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "posebox.dll"), "--headless", "--data", _data, "--content", _pack, "--script", _script, "--trace", trace })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peakKb = 0;
        while (!process.WaitForExit(200))
        {
            peakKb = Math.Max(peakKb, ProcessMemory.HighWaterMarkKb(process.Id));
        }

        var gaps = new List<double>();
        foreach (var line in File.ReadLines(trace))
        {
            using var entry = JsonDocument.Parse(line);
            var root = entry.RootElement;
            if (root.GetProperty("kind").GetString() == "pose" && root.GetProperty("note").ValueKind == JsonValueKind.Number)
            {
                gaps.Add(Math.Abs(root.GetProperty("clock").GetDouble() - root.GetProperty("audio").GetDouble()));
            }
        }

        var report = string.Format(CultureInfo.InvariantCulture,
            "song {0:0.0} s, exit {1}, peak resident memory {2:0.0} MB, notes {3}, clock-audio gap max {4:0.00} ms, mean {5:0.00} ms",
            _songSeconds, process.ExitCode, peakKb / 1024.0, gaps.Count, gaps.Count > 0 ? gaps.Max() : double.NaN, gaps.Count > 0 ? gaps.Average() : double.NaN);
        Console.WriteLine("// " + report);
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.WriteAllText(Path.Combine("BenchmarkDotNet.Artifacts", "app-run.txt"), report + Environment.NewLine);
    }
}
