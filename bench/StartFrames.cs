using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Posebox.Content;
using Posebox.Packs;

namespace Posebox.Bench;

/// <summary>
/// The longest frames from start until the Game scene plays, with a large pack: the default pack's
/// songs, voices and backgrounds with every chart replaced by one of 20,000 notes over its song.
/// The app runs from a fresh data folder with a script that plays the first song as soon as its
/// button shows and lets it play a few seconds; its trace writes every frame longer than a quarter
/// past the target frame time. In the window (the default) under the current DISPLAY, or headless.
/// <code>xvfb-run -a dotnet bench/bin/Release/net10.0/Bench.dll start-frames [--notes N] [--runs R] [--headless] [--size WxH]</code>
/// </summary>
internal static class StartFrames
{
    public const string Mode = "start-frames";

    private const double PlaySeconds = 3;
    private const double Bar = 50;
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(180);

    public static int Run(string[] args)
    {
        var notes = 20_000;
        var runs = 3;
        var headless = false;
        var size = "540x960";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--notes" when i + 1 < args.Length:
                    notes = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--runs" when i + 1 < args.Length:
                    runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--size" when i + 1 < args.Length:
                    size = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: Bench start-frames [--notes N] [--runs R] [--headless] [--size WxH]");
                    return 2;
            }
        }

        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("start-frames: no DISPLAY; run it under xvfb-run or on a desktop, or pass --headless");
            return 2;
        }

        var root = Path.Combine(Path.GetTempPath(), "posebox-start-frames", Guid.NewGuid().ToString("N"));
        try
        {
            var source = DefaultPack.Ensure(Path.Combine(Path.GetTempPath(), "posebox-bench-content"));
            var pack = Path.Combine(root, "pack");
            var charts = BuildPack(source, pack, notes);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "// {0} charts of {1:N0} notes ({2:0.0} MB of chart text), the default pack's songs; {3}; load average {4}",
                charts.Count, notes, charts.Sum() / 1e6, headless ? "headless" : size + " window, LIBGL_ALWAYS_SOFTWARE=" + (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") ?? "(unset, so 1)"), MachineLoad.Averages()));
            var worst = 0.0;
            for (var run = 1; run <= runs; run++)
            {
                worst = Math.Max(worst, RunOnce(run, pack, Path.Combine(root, "run" + run), headless, size));
            }

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "worst frame over {0} runs: {1} (bar {2} ms)",
                runs, worst > 0 ? worst.ToString("0.0", CultureInfo.InvariantCulture) + " ms" : "none over " + Posebox.Cli.TraceWriter.SlowFrame + " frames", Bar));
            return worst <= Bar ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    /// <summary>Copies the pack in <paramref name="source"/> to <paramref name="pack"/> with every chart replaced; returns the charts' sizes.</summary>
    private static List<long> BuildPack(string source, string pack, int notes)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(pack, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var sizes = new List<long>();
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(pack, ContentPack.ManifestName)));
        foreach (var character in ContentPack.Load(pack).Characters)
        {
            var chart = manifest.RootElement.GetProperty("characters")[character.Index].GetProperty("chart").GetString()!;
            var path = Path.Combine(pack, chart);
            File.WriteAllText(path, Chart(character.Song?.Length ?? 60, notes));
            sizes.Add(new FileInfo(path).Length);
        }

        return sizes;
    }

    /// <summary>A chart of <paramref name="notes"/> notes spread evenly over the song, in sections of 250 that take turns between the figures.</summary>
    public static string Chart(double songSeconds, int notes)
    {
        const int perSection = 250;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("song");
            json.WriteString("song", "dense");
            json.WriteNumber("bpm", 120);
            json.WriteStartArray("notes");
            var step = songSeconds * 1000 / notes;
            for (var first = 0; first < notes; first += perSection)
            {
                json.WriteStartObject();
                json.WriteBoolean("mustHitSection", first / perSection % 2 == 0);
                json.WriteNumber("lengthInSteps", 16);
                json.WriteStartArray("sectionNotes");
                for (var n = first; n < Math.Min(notes, first + perSection); n++)
                {
                    json.WriteStartArray();
                    json.WriteNumberValue(Math.Round(n * step, 3));
                    json.WriteNumberValue(n % 4);
                    json.WriteNumberValue(n % 16 == 0 ? Math.Round(step * 3, 3) : 0);
                    json.WriteEndArray();
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>One start, to a few seconds of play; prints its slow frames and returns the longest (0 if none).</summary>
    private static double RunOnce(int run, string pack, string folder, bool headless, string size)
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var trace = Path.Combine(folder, "trace.jsonl");
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllLines(script, ["wait-for btnPlayMusic", "click btnPlayMusic", "wait " + PlaySeconds.ToString(CultureInfo.InvariantCulture), "quit"]);
        var environment = new Dictionary<string, string>();
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == null)
        {
            environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }

        var app = Path.Combine(AppContext.BaseDirectory, "posebox.dll");
        List<string> args = [app, "--data", data, "--content", pack, "--script", script, "--trace", trace, "--seconds", ((int)RunLimit.TotalSeconds).ToString(CultureInfo.InvariantCulture)];
        args.AddRange(headless ? ["--headless"] : ["--size", size]);
        var watch = Stopwatch.StartNew();
        using (var process = ChildProcess.Start("dotnet", args, environment))
        {
            if (!process.WaitForExit(RunLimit + TimeSpan.FromSeconds(30)))
            {
                ChildProcess.End(process, "TERM", TimeSpan.FromSeconds(15));
                throw new TimeoutException("the app did not finish its script within " + RunLimit.TotalSeconds + " s");
            }

            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException("the app ended with exit code " + process.ExitCode + "; its log: " + Path.Combine(data, "player.log"));
            }
        }

        var lines = AppTrace.Read(trace).Lines;
        var game = lines.FirstOrDefault(l => l.Kind == "scene" && l.Value == "Game");
        var play = lines.FirstOrDefault(l => l.Kind == "signal" && l.Value == "OnPlayClick");
        if (game == null || play == null)
        {
            throw new InvalidOperationException("the Game scene did not load and play in run " + run);
        }

        // Until the song has played a while: its start must not stall a frame either.
        var end = play.T + PlaySeconds;
        var slow = lines.Where(l => l.Kind == "frame" && l.T <= end).ToList();
        var longest = slow.Count > 0 ? slow.Max(l => Milliseconds(l)) : 0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "run {0}: Game scene at {1:0.00} s, playing at {2:0.00} s (app {3:0.0} s); frames over {4} frames: {5}; over {6} ms: {7}; longest {8}",
            run, game.T, play.T, watch.Elapsed.TotalSeconds, Posebox.Cli.TraceWriter.SlowFrame, slow.Count, Bar, slow.Count(l => Milliseconds(l) > Bar),
            longest > 0 ? longest.ToString("0.0", CultureInfo.InvariantCulture) + " ms" : "none"));
        foreach (var frame in slow.Where(l => Milliseconds(l) > Bar))
        {
            // What the trace said last before the frame ended: which scene, which step.
            var before = lines.LastOrDefault(l => l.Kind != "frame" && l.T <= frame.T);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0,7:0.0} ms ending at {1:0.000} s (frame {2}), after: {3} {4}",
                Milliseconds(frame), frame.T, frame.Frame, before?.Kind, before?.Value));
        }

        return longest;
    }

    private static double Milliseconds(AppTrace.Line line) => double.Parse(line.Value, CultureInfo.InvariantCulture);
}
