using System.Diagnostics;
using System.Globalization;
using Platform;
using Platform.Desktop;
using Posebox.Bench.Listening;
using Posebox.Content;
using Posebox.Packs;

namespace Posebox.Bench;

/// <summary>
/// Whether the poses land when their notes are heard, measured as a listener would: the real
/// window plays the first song of the default pack into a null sink of a private PulseAudio
/// server; the sink's monitor is recorded, each read stamped on the monotonic clock; the song,
/// decoded by the app's own decoder, is found in the recording around every note; and the trace's
/// pose times (which its first line ties to the same clock) are set against the moments the sink
/// played those notes. Runs quiet and with busy processes (stress-ng) beside it.
/// <code>xvfb-run -a dotnet bench/bin/Release/net10.0/Bench.dll listen-sync [--seconds S] [--busy N,N...] [--size WxH] [--keep DIR]</code>
/// </summary>
internal static class ListenSync
{
    public const string Mode = "listen-sync";

    private const int Rate = Mixer.DefaultSampleRate;
    private const double StartSeconds = 8;

    // The bars the poses must keep: |mean| and |worst| in ms, quiet and busy.
    private const double QuietMean = 5, QuietWorst = 25, BusyMean = 5, BusyWorst = 25;

    private static readonly TimeSpan ArrivalLimit = TimeSpan.FromSeconds(120);

    public static int Run(string[] args)
    {
        var seconds = 40.0;
        var busy = new List<int> { 0, 4 };
        var size = "540x960";
        string? keep = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length:
                    seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--busy" when i + 1 < args.Length:
                    busy = args[++i].Split(',').Select(b => int.Parse(b, CultureInfo.InvariantCulture)).ToList();
                    break;
                case "--size" when i + 1 < args.Length:
                    size = args[++i];
                    break;
                case "--keep" when i + 1 < args.Length:
                    keep = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine("usage: Bench listen-sync [--seconds S] [--busy N,N...] [--size WxH] [--keep DIR]");
                    return 2;
            }
        }

        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("listen-sync: no DISPLAY; run it under xvfb-run or on a desktop");
            return 2;
        }

        if (busy.Any(b => b > 0) && !ChildProcess.OnPath("stress-ng"))
        {
            Console.Error.WriteLine("listen-sync: stress-ng is needed for the busy runs (Debian: apt-get install stress-ng), or pass --busy 0");
            return 2;
        }

        var pack = DefaultPack.Ensure(Path.Combine(Path.GetTempPath(), "posebox-bench-content"));
        var first = ContentPack.Load(pack).Characters[0];
        var clip = first.Song ?? throw new InvalidOperationException("the default pack's first song did not load");
        seconds = Math.Min(seconds, clip.Length - 4);
        var song = SongLocator.Mono(clip.Samples, clip.Channels, clip.SampleRate, Rate);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// song '{0}' ({1:0.0} s, {2} Hz, decoded by the app's decoder), {3:0} s of it a run; {4} cores; LIBGL_ALWAYS_SOFTWARE={5}",
            clip.Name, clip.Length, clip.SampleRate, seconds, System.Environment.ProcessorCount, System.Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") ?? "(unset, so 1)"));

        using var pulse = PrivatePulse.Start(Rate);
        var failed = false;
        var rows = new List<string>();
        foreach (var others in busy)
        {
            var run = RunOnce(pulse, pack, first, song, size, seconds, others, keep);
            var (mean, worst) = others == 0 ? (QuietMean, QuietWorst) : (BusyMean, BusyWorst);
            var pass = run.Error.Count > 0 && Math.Abs(run.Error.Mean) <= mean && Math.Abs(run.Error.Worst) <= worst;
            failed |= !pass;
            rows.Add(string.Format(CultureInfo.InvariantCulture,
                "{0,-22} {1,4} poses  mean {2,6:+0.0;-0.0} ms  sd {3,5:0.0} ms  worst {4,6:+0.0;-0.0} ms  (bar: mean ±{5}, worst {6}: {7})  load at the end {8}",
                others == 0 ? "quiet" : others + " busy processes", run.Error.Count, run.Error.Mean, run.Error.Sd, run.Error.Worst, mean, worst, pass ? "met" : "MISSED", run.Load));
        }

        Console.WriteLine();
        Console.WriteLine("pose time less heard time:");
        foreach (var row in rows)
        {
            Console.WriteLine(row);
        }

        return failed ? 1 : 0;
    }

    private sealed record RunResult(Summary Error, string Load, List<PoseTiming> Timings);

    private static RunResult RunOnce(PrivatePulse pulse, string pack, CharacterContent first, float[] song, string size, double seconds, int others, string? keep)
    {
        var name = others == 0 ? "quiet" : others + "-busy";
        var root = Path.Combine(Path.GetTempPath(), "posebox-listen-sync", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var trace = Path.Combine(root, "trace.jsonl");
        var script = Path.Combine(root, "script.txt");
        File.WriteAllLines(script, ["wait-for btnPlayMusic", "click btnPlayMusic", "wait " + seconds.ToString(CultureInfo.InvariantCulture), "quit"]);

        Console.WriteLine();
        Console.WriteLine("== " + (others == 0 ? "quiet" : others + " busy processes (stress-ng --cpu " + others + ")") + "; load average before: " + MachineLoad.Averages());
        using var recorder = MonitorRecorder.Start(pulse, Rate);
        Process? stress = null;
        string sinkState = "";
        string loadDuring;
        try
        {
            if (!recorder.WaitForFrames(TimeSpan.FromSeconds(10)))
            {
                throw new InvalidOperationException("the monitor gave no sound within 10 s");
            }

            if (others > 0)
            {
                stress = ChildProcess.Start("stress-ng", ["--cpu", others.ToString(CultureInfo.InvariantCulture), "--timeout", ((int)seconds + 180) + "s", "--quiet"]);
            }

            var environment = new Dictionary<string, string>(pulse.Environment);
            if (System.Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == null)
            {
                environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            }

            var app = Path.Combine(AppContext.BaseDirectory, "posebox.dll");
            var limit = TimeSpan.FromSeconds(seconds) + ArrivalLimit;
            using var process = ChildProcess.Start("dotnet",
                [app, "--data", data, "--content", pack, "--script", script, "--trace", trace, "--size", size, "--seconds", ((int)limit.TotalSeconds).ToString(CultureInfo.InvariantCulture)],
                environment);
            var watch = Stopwatch.StartNew();
            var asked = false;
            while (!process.WaitForExit(200))
            {
                if (!asked && watch.Elapsed.TotalSeconds > 10 + seconds / 2)
                {
                    asked = true;
                    sinkState = pulse.SinkLatency();
                }

                if (watch.Elapsed > limit + TimeSpan.FromSeconds(30))
                {
                    ChildProcess.End(process, "TERM", TimeSpan.FromSeconds(15));
                    throw new TimeoutException("the app did not finish its script within " + limit.TotalSeconds + " s");
                }
            }

            loadDuring = MachineLoad.Averages();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException("the app ended with exit code " + process.ExitCode + "; its log: " + Path.Combine(data, "player.log"));
            }
        }
        finally
        {
            if (stress != null)
            {
                ChildProcess.End(stress, "INT", TimeSpan.FromSeconds(10));
                stress.Dispose();
            }
        }

        var (reads, recording, readFrames) = recorder.Stop();
        var result = Analyse(trace, reads, recording, readFrames, first, song, sinkState);
        if (keep != null)
        {
            var folder = Path.Combine(keep, name);
            Directory.CreateDirectory(folder);
            File.Copy(trace, Path.Combine(folder, "trace.jsonl"), overwrite: true);
            using var wav = new FileStream(Path.Combine(folder, "monitor.wav"), FileMode.Create, FileAccess.Write);
            WavWriter.WriteHeader(wav, 1, Rate, recording.Length);
            WavWriter.WriteSamples(wav, recording);
            File.WriteAllLines(Path.Combine(folder, "poses.csv"),
            [
                "note_ms,posed_s,heard_s,pose_less_heard_ms,lag_frames,match,heard_at_pose_ms,player_heard_ms,player_clock_ms",
                .. result.Timings.Select(t => string.Join(",",
                    new[] { t.Note, t.Posed, t.Heard, t.Error, t.Lag, t.Score, t.HeardAtPose, t.PlayerHeard, t.PlayerClock }.Select(v => v.ToString("R", CultureInfo.InvariantCulture)))),
            ]);
            Console.WriteLine("// kept in " + folder);
        }

        Directory.Delete(root, recursive: true);
        return result with { Load = loadDuring };
    }

    private static RunResult Analyse(string tracePath, List<RecordedRead> reads, float[] recording, int readFrames, CharacterContent first, float[] song, string sinkState)
    {
        var trace = AppTrace.Read(tracePath);
        var origin = trace.MonotonicOrigin ?? throw new InvalidOperationException("the trace has no clock line to tie it to the monotonic clock");

        var block = readFrames / (double)Rate;
        var timeline = SinkTimeline.Fit(reads, Rate, block);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "sink: {0:0.000} ms blocks (the usual read), its rate {1:+0;-0} ppm off {2} Hz by the monotonic clock; quickest read of each second within {3:0.000} ms (sd) of the edge, reads {4:0.000} ms after it (median); {5}",
            block * 1000, timeline.RateErrorPpm(Rate), Rate, timeline.EdgeScatter * 1000, timeline.Spread * 1000, sinkState));

        var locator = new SongLocator(song, recording, Rate);
        var start = locator.Start(StartSeconds) ?? throw new InvalidOperationException("the song was not found in the recording (is the sound reaching the null sink?)");
        var startedAt = timeline.TimeOf(start.Lag) - origin;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "song found in the recording at {0:0.000} s of the app's clock (match {1:0.000})", startedAt, start.Score));

        // Only the poses of the first song: the run ends before the next one.
        var changed = trace.Lines.FirstOrDefault(l => l.Kind == "signal" && l.Value == "OnChangeCharSignals")?.T ?? double.MaxValue;
        var poses = trace.Poses.Where(p => p.T < changed).Select(p => new PoseMade(p.Note, origin + p.T, p.Clock, p.Heard)).ToList();
        var timings = SyncAnalysis.Measure(locator, timeline, start.Lag, poses, first.Offset, Rate, out var missed);
        var errors = Summary.Of(timings.Select(t => t.Error).ToList());
        var latency = Summary.Of(timings.Select(t => t.LatencyError).ToList());
        var clock = Summary.Of(timings.Select(t => t.ClockError).ToList());
        var lagMoves = 0;
        for (var i = 1; i < timings.Count; i++)
        {
            if (Math.Abs(timings[i].Lag - timings[i - 1].Lag) > Rate / 1000.0)
            {
                lagMoves++;
            }
        }

        var lagDrift = timings.Count > 1 ? (timings[^1].Lag - timings[0].Lag) / Rate * 1000 : 0;
        var lastNote = poses.Count > 0 ? poses[^1].Note : double.MinValue;
        var notes = SongReader.Parse(new SongData { data = first.ChartText }).Count(n => n.time <= lastNote);
        var slow = trace.Lines.Where(l => l.Kind == "frame").Select(l => double.Parse(l.Value, CultureInfo.InvariantCulture)).ToList();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} poses measured ({1} of the song's notes were due; {2} poses not found in the recording), worst match {3:0.000}",
            timings.Count, notes, missed, timings.Count > 0 ? timings.Min(t => t.Score) : double.NaN));
        Console.WriteLine(Row("pose time less heard time", errors));
        Console.WriteLine(Row("player's heard less heard, at the pose", latency));
        Console.WriteLine(Row("chart clock less heard, at the pose", clock));
        if (timings.Count > 0)
        {
            // The song's first note: posed as its sound first reaches the speaker, not as play is pressed.
            var firstNote = timings.MinBy(t => t.Note);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first note ({0:0} ms into the song): pose time less heard time {1:+0.0;-0.0} ms", firstNote.Note, firstNote.Error));
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "song against the recording: moved by more than 1 ms between notes {0} times, {1:+0.0;-0.0} ms over the run (silence played in between); slow frames (over {2} frames): {3}, longest {4:0.0} ms",
            lagMoves, lagDrift, TraceLimit, slow.Count, slow.Count > 0 ? slow.Max() : 0));
        return new RunResult(errors, "", timings);
    }

    private static string TraceLimit => Posebox.Cli.TraceWriter.SlowFrame.ToString(CultureInfo.InvariantCulture);

    private static string Row(string what, Summary s) => string.Format(CultureInfo.InvariantCulture,
        "{0,-40} mean {1,7:+0.0;-0.0} ms  sd {2,5:0.0}  min {3,7:+0.0;-0.0}  max {4,7:+0.0;-0.0}", what, s.Mean, s.Sd, s.Min, s.Max);
}
