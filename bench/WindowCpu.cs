using System.Diagnostics;
using System.Globalization;
using Posebox.Content;
using Posebox.Packs;

namespace Posebox.Bench;

/// <summary>
/// How many cores the windowed app uses in each of its usual states, against an empty Raylib-cs
/// window of the same size and frame rate measured in the same run. Each state is a fresh app,
/// started under the current DISPLAY with a script that brings it there and then takes a
/// screenshot (the sign that it has arrived); after a short settling time the app's processor time
/// is sampled from /proc over the measuring time, and the app is ended with SIGTERM.
/// Without a size it measures a wide window of 1920x1080 and a tall one of 1080x1920, which need
/// a screen of 1920x1920; each <c>--size</c> names one to measure instead.
/// <code>dotnet bench/bin/Release/net10.0/Bench.dll window-cpu [--seconds S] [--size WxH]...</code>
/// </summary>
internal static class WindowCpu
{
    public const string Mode = "window-cpu";

    /// <summary>
    /// Passed by MeasureEmptyWindow when it starts this same assembly again; the usage text leaves
    /// it out.
    /// </summary>
    private const string EmptyWindowMode = "--empty-window";
    private const int FrameRate = 30;
    private const double SettleSeconds = 2;
    private static readonly TimeSpan ArrivalLimit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Name also becomes the state's data folder, with dashes for spaces, so it must be unique and
    /// valid in a path.
    /// </summary>
    private sealed record State(string Name, string[] Script);

    private static readonly State[] States =
    [
        new("playing", ["wait-for btnPlayMusic", "click btnPlayMusic", "wait 1"]),
        new("paused on the test screen", ["wait-for btnPlayMusic", "wait 1"]),
        new("paused on the list", ["wait-for btnSelectChar", "click btnSelectChar", "wait 1"]),
    ];

    /// <summary>The sizes measured when none is named: a wide window and a tall one of the same pixels.</summary>
    private static readonly (int Width, int Height)[] DefaultSizes = [(1920, 1080), (1080, 1920)];

    public static int Run(string[] args)
    {
        var seconds = 10.0;
        var sizes = new List<(int Width, int Height)>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case EmptyWindowMode when i + 1 < args.Length:
                    var (width, height) = Size(args[i + 1]);
                    return EmptyWindow.Run(width, height, FrameRate);
                case "--seconds" when i + 1 < args.Length:
                    seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--size" when i + 1 < args.Length:
                    sizes.Add(Size(args[++i]));
                    break;
                default:
                    Console.Error.WriteLine("usage: Bench window-cpu [--seconds S] [--size WxH]...");
                    return 2;
            }
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window-cpu: no DISPLAY; run it under xvfb-run or on a desktop");
            return 2;
        }

        if (sizes.Count == 0)
        {
            sizes.AddRange(DefaultSizes);
        }

        var pack = DefaultPack.Ensure(Path.Combine(Path.GetTempPath(), "posebox-bench-content"));
        var songSeconds = ContentPack.Load(pack).Characters[0].Song!.Length;
        if (songSeconds < SettleSeconds + seconds + 5)
        {
            Console.Error.WriteLine("window-cpu: the first song (" + songSeconds + " s) is too short to measure " + seconds + " s of playing");
            return 2;
        }

        var root = Path.Combine(Path.GetTempPath(), "posebox-window-cpu", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        foreach (var (width, height) in sizes)
        {
            var size = width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// {0} window ({1}) at {2} fps, {3:0.#} s a state; LIBGL_ALWAYS_SOFTWARE={4}",
                size, width > height ? "wide" : "tall", FrameRate, seconds, Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") ?? "(unset)"));
            MeasureSize(size, pack, Path.Combine(root, size), seconds);
        }

        Directory.Delete(root, recursive: true);
        return 0;
    }

    /// <summary>The empty window, each state of the app, and the empty window again, at one window size.</summary>
    private static void MeasureSize(string size, string pack, string root, double seconds)
    {
        var empty = MeasureEmptyWindow(size, seconds);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-28} {1,6:0.000} cores", "empty window", empty));
        var notes = new List<string>();
        foreach (var state in States)
        {
            var data = Path.Combine(root, state.Name.Replace(' ', '-'));
            var cores = MeasureApp(state, pack, data, size, seconds);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-28} {1,6:0.000} cores  {2,5:0.00} x the empty window", state.Name, cores, cores / empty));
            foreach (var line in LogLines(data))
            {
                var note = line.StartsWith("Frames", StringComparison.Ordinal) ? state.Name + ": " + line : line;
                if (!notes.Contains(note))
                {
                    notes.Add(note);
                }
            }
        }

        var again = MeasureEmptyWindow(size, seconds);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-28} {1,6:0.000} cores (again, after the app)", "empty window", again));
        foreach (var note in notes)
        {
            Console.WriteLine("// " + note);
        }
    }

    private static double MeasureEmptyWindow(string size, double seconds)
    {
        var ready = new TaskCompletionSource();
        using var process = ChildProcess.Start("dotnet", [typeof(WindowCpu).Assembly.Location, Mode, EmptyWindowMode, size], line: line =>
        {
            if (line == EmptyWindow.Ready)
            {
                // TrySetResult accepts a repeated ready line, where SetResult would throw.
                ready.TrySetResult();
            }
        });
        if (!ready.Task.Wait(ArrivalLimit))
        {
            throw new TimeoutException("the empty window did not open within " + ArrivalLimit.TotalSeconds + " s");
        }

        return Sample(process, seconds);
    }

    private static double MeasureApp(State state, string pack, string data, string size, double seconds)
    {
        Directory.CreateDirectory(data);
        var arrived = Path.Combine(data, "arrived.png");
        var script = Path.Combine(data, "script.txt");
        // The screenshot follows the state's own steps, so its file appears only once they are
        // done. The long wait then holds the app in that state until Sample ends it.
        File.WriteAllLines(script, [.. state.Script, "screenshot " + arrived, "wait 3600"]);
        var app = Path.Combine(AppContext.BaseDirectory, "posebox.dll");
        using var process = ChildProcess.Start("dotnet", [app, "--data", data, "--content", pack, "--script", script, "--size", size]);
        var watch = Stopwatch.StartNew();
        while (!File.Exists(arrived))
        {
            // Checked on each pass so that an app that fails at the start is reported at once with
            // its exit code, not after the full limit.
            if (process.HasExited)
            {
                throw new InvalidOperationException("the app ended (exit " + process.ExitCode + ") before it was " + state.Name);
            }

            if (watch.Elapsed > ArrivalLimit)
            {
                throw new TimeoutException("the app was not " + state.Name + " within " + ArrivalLimit.TotalSeconds + " s");
            }

            Thread.Sleep(100);
        }

        return Sample(process, seconds);
    }

    /// <summary>What the app's log says about its anti-aliasing and the frames it painted, without the time and level.</summary>
    private static IEnumerable<string> LogLines(string data)
    {
        var log = Path.Combine(data, "player.log");
        if (!File.Exists(log))
        {
            yield break;
        }

        foreach (var line in File.ReadLines(log))
        {
            foreach (var topic in (string[])["Anti-aliasing", "Frames painted"])
            {
                var at = line.IndexOf(topic, StringComparison.Ordinal);
                if (at >= 0)
                {
                    // Cutting off what precedes the topic removes the time, which would otherwise
                    // make equal lines from different states look different to Run.
                    yield return line[at..];
                }
            }
        }
    }

    /// <summary>Waits for the process to settle, returns the cores it used over <paramref name="seconds"/>, then ends it.</summary>
    private static double Sample(Process process, double seconds)
    {
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        var before = ProcessCpu.Seconds(process.Id);
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        // The difference leaves out the processor time spent on starting and settling.
        var used = ProcessCpu.Seconds(process.Id) - before;
        // Measured rather than taken from seconds, since Sleep may overrun. For example, 3.2
        // processor seconds over 10 s give 0.32 cores; several busy threads can give more than 1.
        var elapsed = watch.Elapsed.TotalSeconds;
        // The readings count only if the process lived through the whole measuring time.
        if (process.HasExited)
        {
            throw new InvalidOperationException("the process ended while it was measured");
        }

        ChildProcess.End(process, "TERM", TimeSpan.FromSeconds(15));
        return used / elapsed;
    }

    /// <summary>
    /// Reads "540x960" as width 540 and height 960. The x must be lower case, and text without it
    /// or with anything but whole numbers throws.
    /// </summary>
    private static (int Width, int Height) Size(string text)
    {
        var parts = text.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
