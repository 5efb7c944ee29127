using System.Diagnostics;
using System.Globalization;
using Platform;
using Posebox.Analysis;
using Posebox.Content;
using Posebox.Mine;

namespace Posebox.Bench;

/// <summary>
/// Charts made from real recordings, measured against aubio's reading of the same audio: the
/// precision and recall of the notes against its onsets, the share of notes on its beats or
/// half-beats (and what chance would give), the longest stretch without a pose while the music
/// has a pulse, the directions' shares, poses a second and the longest hold. The recordings come
/// from Debian's game-music packages (<c>apt-get install aubio-tools wesnoth-music supertux-data
/// neverball-data</c>); those not installed are skipped with a line saying so.
/// <c>taskset -c 0-7 dotnet run -c Release --project bench -- charts-from-audio --real [--keep DIR] [NAME...]</c>;
/// <c>--keep</c> writes each chart and aubio's onsets and beats into DIR.
/// </summary>
public static class RealRecordings
{
    public const string Flag = "--real";

    /// <summary>How near an onset or a beat a note must be to count as on it, in seconds.</summary>
    private const double Tolerance = 0.05;

    /// <summary>Beats further apart than this are no pulse.</summary>
    private const double WidestBeatGap = 2.0;

    /// <summary>Where the music is this far under its loud parts (dB), it is near silence.</summary>
    private const double QuietUnderLoud = 30;

    /// <summary>And under this (dBFS) whatever the song.</summary>
    private const double QuietLevel = -60;

    private const string Wesnoth = "/usr/share/games/wesnoth/1.16/data/core/music/";
    private const string SuperTux = "/usr/share/games/supertux2/music/";
    private const string Neverball = "/usr/share/games/neverball/bgm/";

    /// <summary>The set: name, kind, whether it has drums, file.</summary>
    public static readonly (string Name, string Kind, bool Drums, string Path)[] Tracks =
    [
        ("chipdisko", "chiptune", true, SuperTux + "antarctic/chipdisko.ogg"),
        ("forest-sprint", "electronic", true, SuperTux + "forest/forest-sprint.ogg"),
        ("bossattack", "electronic", true, SuperTux + "antarctic/bossattack.ogg"),
        ("salcon", "electronic", true, SuperTux + "antarctic/salcon.ogg"),
        ("nb-track1", "electronic", true, Neverball + "track1.ogg"),
        ("classic", "chiptune", true, SuperTux + "retro/classic.ogg"),
        ("frantic", "orchestral", false, Wesnoth + "frantic.ogg"),
        ("knalgan_theme", "orchestral", false, Wesnoth + "knalgan_theme.ogg"),
        ("battle-epic", "orchestral", false, Wesnoth + "battle-epic.ogg"),
        ("elvish-theme", "orchestral", false, Wesnoth + "elvish-theme.ogg"),
        ("traveling_minstrels", "folk", false, Wesnoth + "traveling_minstrels.ogg"),
        ("arctic_breeze", "ambient", false, SuperTux + "antarctic/arctic_breeze.ogg"),
        ("cave", "ambient", false, SuperTux + "antarctic/cave.ogg"),
        ("nb-track3", "ambient", false, Neverball + "track3.ogg"),
    ];

    public static int Run(string[] args)
    {
        var culture = CultureInfo.InvariantCulture;
        var keep = args.Length >= 2 && args[0] == "--keep" ? args[1] : null;
        var names = keep != null ? args[2..] : args;
        if (keep != null)
        {
            Directory.CreateDirectory(keep);
        }

        if (!Aubio("aubioonset", ["--help"], out _))
        {
            Console.Error.WriteLine("charts-from-audio --real: aubio's tools are not installed (apt-get install aubio-tools)");
            return 1;
        }

        Console.WriteLine(string.Format(culture, "{0} cores; tolerance {1} ms against aubio's onsets (aubioonset) and beats (aubiotrack)", Environment.ProcessorCount, Tolerance * 1000));
        Console.WriteLine("| track | kind | s | poses/s | precision | recall | on aubio's beats / the chart's own (chance, on aubio's) | longest pulsed gap | L / D / U / R % | longest hold | bpm (aubio) | aubio's onsets on its beats / ours | analysis s |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (name, kind, drums, path) in Tracks)
        {
            if (names.Length > 0 && !names.Contains(name))
            {
                continue;
            }

            if (!File.Exists(path))
            {
                Console.WriteLine("| " + name + " | skipped: " + path + " is not installed |");
                continue;
            }

            try
            {
                Console.WriteLine(Row(name, kind + (drums ? ", drums" : ""), path, keep));
            }
            catch (SongRefusedException refused)
            {
                Console.WriteLine("| " + name + " | refused: " + refused.Message + " |");
            }
        }

        return 0;
    }

    private static string Row(string name, string kind, string path, string? keep)
    {
        var culture = CultureInfo.InvariantCulture;
        var watch = Stopwatch.StartNew();
        var made = ChartMaker.Make(path, Environment.ProcessorCount);
        watch.Stop();
        using var chart = JTree.Parse(made.Chart);
        var notes = SongReader.ParseSongData(chart.Root);
        var times = notes.Select(n => n.time / 1000.0).ToList();
        var onsets = Times("aubioonset", path);
        var beats = Times("aubiotrack", path);
        if (keep != null)
        {
            File.WriteAllText(Path.Combine(keep, name + ".json"), made.Chart);
            File.WriteAllLines(Path.Combine(keep, name + ".onsets.txt"), onsets.Select(t => t.ToString("F4", culture)));
            File.WriteAllLines(Path.Combine(keep, name + ".beats.txt"), beats.Select(t => t.ToString("F4", culture)));
        }

        var beatsAndHalves = WithHalves(beats);

        var matched = OnsetDetector.Matches(times, onsets, Tolerance);
        var precision = times.Count > 0 ? (double)matched / times.Count : 0;
        var recall = onsets.Count > 0 ? (double)OnsetDetector.Matches(onsets, times, Tolerance) / onsets.Count : 0;
        var onBeat = times.Count > 0 ? (double)OnsetDetector.Matches(times, beatsAndHalves, Tolerance) / times.Count : 0;
        var chance = Coverage(beatsAndHalves, made.Seconds);
        var samples = new List<float>();
        MonoSignal.Read(path, AudioFeatures.SampleRate, block =>
        {
            foreach (var sample in block)
            {
                samples.Add(sample);
            }
        });
        var mono = samples.ToArray();

        // Which beat fits the music better, aubio's or the chart's own: how many of aubio's onsets each holds.
        using var features = AudioFeatures.Of(mono, Environment.ProcessorCount);
        var ours = WithHalves(TempoTracker.Track(features.Flux).Beats.ToList());
        var onsetsOnTheirs = onsets.Count > 0 ? (double)OnsetDetector.Matches(onsets, beatsAndHalves, Tolerance) / onsets.Count : 0;
        var onsetsOnOurs = onsets.Count > 0 ? (double)OnsetDetector.Matches(onsets, ours, Tolerance) / onsets.Count : 0;
        var onOurBeat = times.Count > 0 ? (double)OnsetDetector.Matches(times, ours, Tolerance) / times.Count : 0;
        var (gap, gapAt) = LongestPulsedGap(times, beats, mono, AudioFeatures.SampleRate);
        var shares = new int[4];
        foreach (var note in notes)
        {
            shares[note.direct]++;
        }

        var hold = notes.Count > 0 ? notes.Max(n => n.length) / 1000 : 0;
        var aubioBpm = MedianBpm(beats);
        string Share(int d) => (notes.Count > 0 ? 100.0 * shares[d] / notes.Count : 0).ToString("F0", culture);
        return string.Format(culture, "| {0} | {1} | {2:F0} | {3:F2} | {4:F2} | {5:F2} | {6:F2} / {20:F2} ({7:F2}) | {8:F1} s at {9:F0} s | {10} / {11} / {12} / {13} | {14:F1} s | {15:F0} ({16:F0}) | {17:F2} / {18:F2} | {19:F1} |",
            name, kind, made.Seconds, times.Count / Math.Max(1, made.Seconds), precision, recall, onBeat, chance, gap, gapAt,
            Share(0), Share(1), Share(2), Share(3), hold, made.Bpm, aubioBpm, onsetsOnTheirs, onsetsOnOurs, watch.Elapsed.TotalSeconds, onOurBeat);
    }

    /// <summary>The beats and, between two no further apart than <see cref="WidestBeatGap"/>, the half-beat, in order.</summary>
    private static List<double> WithHalves(List<double> beats)
    {
        var grid = new List<double>();
        for (var i = 0; i < beats.Count; i++)
        {
            grid.Add(beats[i]);
            if (i + 1 < beats.Count && beats[i + 1] - beats[i] <= WidestBeatGap)
            {
                grid.Add(0.5 * (beats[i] + beats[i + 1]));
            }
        }

        return grid;
    }

    /// <summary>The share of the song within the tolerance of one of <paramref name="times"/>: what notes at random times would score.</summary>
    private static double Coverage(List<double> times, double seconds)
    {
        var covered = 0.0;
        var reached = 0.0;
        foreach (var time in times)
        {
            var from = Math.Max(reached, Math.Max(0, time - Tolerance));
            var to = Math.Min(seconds, time + Tolerance);
            if (to > from)
            {
                covered += to - from;
                reached = to;
            }
        }

        return seconds > 0 ? covered / seconds : 0;
    }

    /// <summary>
    /// The longest time without a pose during which aubio tracks beats no more than
    /// <see cref="WidestBeatGap"/> apart and the music is not near silence, and where it starts.
    /// </summary>
    private static (double Seconds, double At) LongestPulsedGap(List<double> poses, List<double> beats, float[] mono, int rate)
    {
        const double step = 0.01;
        var seconds = (double)mono.Length / rate;
        var levels = Levels(mono, rate, step);
        var loud = Percentile(levels, 0.95);
        var quiet = Math.Max(QuietLevel, loud - QuietUnderLoud);
        double longest = 0, longestAt = 0, run = 0, runFrom = 0;
        int p = 0, b = 0;
        for (var i = 0; i < levels.Length; i++)
        {
            var t = i * step;
            var posed = false;
            while (p < poses.Count && poses[p] < t + step)
            {
                posed = true;
                p++;
            }

            while (b + 1 < beats.Count && beats[b + 1] <= t)
            {
                b++;
            }

            var pulsed = b + 1 < beats.Count && beats[b] <= t && beats[b + 1] - beats[b] <= WidestBeatGap && levels[i] > quiet;
            if (posed || !pulsed || t > seconds)
            {
                run = 0;
                runFrom = t + step;
                continue;
            }

            run += step;
            if (run > longest)
            {
                longest = run;
                longestAt = runFrom;
            }
        }

        return (longest, longestAt);
    }

    /// <summary>The level (dBFS) of the 0.4 s around each step.</summary>
    private static double[] Levels(float[] mono, int rate, double step)
    {
        var count = (int)(mono.Length / (step * rate));
        var prefix = new double[mono.Length + 1];
        for (var i = 0; i < mono.Length; i++)
        {
            prefix[i + 1] = prefix[i] + (double)mono[i] * mono[i];
        }

        var half = (int)(0.2 * rate);
        var levels = new double[count];
        for (var i = 0; i < count; i++)
        {
            var centre = (int)(i * step * rate);
            var from = Math.Max(0, centre - half);
            var to = Math.Min(mono.Length, centre + half);
            var mean = to > from ? (prefix[to] - prefix[from]) / (to - from) : 0;
            levels[i] = 10 * Math.Log10(mean + 1e-12);
        }

        return levels;
    }

    private static double Percentile(double[] values, double share)
    {
        if (values.Length == 0)
        {
            return double.NegativeInfinity;
        }

        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[(int)Math.Min(sorted.Length - 1, share * sorted.Length)];
    }

    private static double MedianBpm(List<double> beats)
    {
        var gaps = new List<double>();
        for (var i = 1; i < beats.Count; i++)
        {
            gaps.Add(beats[i] - beats[i - 1]);
        }

        if (gaps.Count == 0)
        {
            return double.NaN;
        }

        gaps.Sort();
        return 60 / gaps[gaps.Count / 2];
    }

    /// <summary>The times (seconds) one of aubio's tools prints for <paramref name="path"/>.</summary>
    private static List<double> Times(string tool, string path)
    {
        if (!Aubio(tool, ["-i", path], out var output))
        {
            throw new InvalidOperationException(tool + " failed on " + path);
        }

        var times = new List<double>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (double.TryParse(line, NumberStyles.Float, CultureInfo.InvariantCulture, out var time))
            {
                times.Add(time);
            }
        }

        times.Sort();
        return times;
    }

    private static bool Aubio(string tool, string[] args, out string output)
    {
        output = "";
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                return false;
            }

            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 || args[0] == "--help";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
