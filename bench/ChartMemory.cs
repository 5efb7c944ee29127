using System.Diagnostics;
using System.Globalization;

namespace Posebox.Bench;

/// <summary>
/// The peak memory of making a chart from a long file: for each format (WAV, FLAC, Ogg Vorbis,
/// MP3; 44.1 kHz stereo plucks on every half second, made once with sox and ffmpeg into a cache
/// in the temp folder) and each length, the real <c>posebox add FILE --character 1</c> on a new
/// data folder, its resident high-water mark read every 50 ms until it exits, and the time it took.
/// Run: <c>dotnet run -c Release --project bench -- chart-memory [MINUTES...]</c> (60 and 90 without).
/// </summary>
public static class ChartMemory
{
    public const string Mode = "chart-memory";

    private static readonly string[] Formats = ["wav", "flac", "ogg", "mp3"];

    public static int Run(string[] args)
    {
        var lengths = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [60, 90];
        var app = Path.Combine(AppContext.BaseDirectory, "posebox.dll");
        Console.WriteLine("format  minutes  peak resident MB  seconds  exit  last line");
        var failed = 0;
        foreach (var minutes in lengths)
        {
            foreach (var format in Formats)
            {
                var song = Song(format, minutes);
                var data = Path.Combine(Path.GetTempPath(), "posebox-chart-memory-" + Guid.NewGuid().ToString("N"));
                var last = "";
                var watch = Stopwatch.StartNew();
                using var process = ChildProcess.Start("dotnet", [app, "add", song, "--character", "1", "--data", data], line: l => last = l);
                long peakKb = 0;
                while (!process.WaitForExit(50))
                {
                    peakKb = Math.Max(peakKb, ProcessMemory.HighWaterMarkKb(process.Id));
                }

                process.WaitForExit();
                watch.Stop();
                failed += process.ExitCode == 0 ? 0 : 1;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-6}  {1,7}  {2,16:F1}  {3,7:F1}  {4,4}  {5}",
                    format, minutes, peakKb / 1024.0, watch.Elapsed.TotalSeconds, process.ExitCode, last));
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }
            }
        }

        return failed == 0 ? 0 : 1;
    }

    /// <summary>The cached song of that format and length, made the first time it is asked for.</summary>
    private static string Song(string format, int minutes)
    {
        var folder = Path.Combine(Path.GetTempPath(), "posebox-bench-chart-memory");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"{minutes}min.{format}");
        if (File.Exists(path))
        {
            return path;
        }

        // Eight plucks of half a second, repeated: a phrase of 4 s.
        var phrase = Path.Combine(folder, "phrase.wav");
        var codec = format switch
        {
            "wav" => "-c:a pcm_s16le",
            "flac" => "-c:a flac",
            "ogg" => "-c:a libvorbis -q:a 3",
            _ => "-c:a libmp3lame -b:a 128k",
        };
        var partial = path + ".part." + format;
        var notes = new[] { "C4", "E4", "G4", "C5", "A4", "F4", "D4", "G3" };
        var parts = string.Join(' ', notes.Select(n => $"'{folder}/{n}.wav'"));
        var command = string.Join(" && ", notes.Select(n => $"sox -n -r 44100 -b 16 -c 2 '{folder}/{n}.wav' synth 0.5 pluck {n} vol 0.7"))
            + $" && sox {parts} '{phrase}' && sox -V1 '{phrase}' -t wav - repeat {minutes * 15 - 1} | ffmpeg -hide_banner -loglevel error -y -f wav -i - {codec} '{partial}'";
        return ChildProcess.Make(path, partial, command);
    }
}
