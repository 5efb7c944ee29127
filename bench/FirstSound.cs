using System.Diagnostics;
using System.Globalization;
using Platform;

namespace Posebox.Bench;

/// <summary>
/// A measuring run, not a BenchmarkDotNet benchmark: how long after Play the first sound of a
/// song comes out of the mixer when it starts far into the file. For each file, a fresh clip is
/// opened (its header read), its source set to the place and played, and the mixer pulled a
/// device block at a time until the position moves: the ring's first block decoded after the
/// seek. Each place is tried several times; the times printed are the median and the worst.
/// Run: dotnet run -c Release --project bench -- first-sound [--at SECONDS] [--runs N] FILE...
/// </summary>
public static class FirstSound
{
    public const string Mode = "first-sound";

    public static int Run(string[] args)
    {
        var at = 2397.0;
        var runs = 10;
        var files = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--at":
                    at = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--runs":
                    runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    files.Add(args[i]);
                    break;
            }
        }

        if (files.Count == 0)
        {
            Console.Error.WriteLine("usage: first-sound [--at SECONDS] [--runs N] FILE...");
            return 2;
        }

        foreach (var file in files)
        {
            var header = AudioDecoders.ReadHeader(file);
            var place = Math.Min(at, header.Seconds - 3);
            var times = new List<double>();
            for (var run = 0; run < runs; run++)
            {
                times.Add(Measure(file, header.Frequency, place));
            }

            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(file)} ({header.Seconds / 60:F1} min), Play at {place:F0} s: first sound after {times[times.Count / 2]:F1} ms (median of {runs}), worst {times[^1]:F1} ms"));
        }

        return 0;
    }

    private static double Measure(string file, int rate, double place)
    {
        using var host = Host.Headless(rate);
        var source = new SceneObject("song").AddComponent<AudioSource>();
        host.World.Add(source.Owner);
        var block = new float[1024 * 2];
        var clock = Stopwatch.StartNew();
        var clip = AudioDecoders.Open(file, "song");
        source.Clip = clip;
        source.Time = (float)place;
        source.Play();
        var start = source.FramePosition;
        while (source.FramePosition == start)
        {
            host.Mixer.Mix(block);
            if (source.FramePosition == start)
            {
                Thread.Sleep(0);
            }
        }

        var elapsed = clock.Elapsed.TotalMilliseconds;
        source.Stop();
        clip.Unload();
        return elapsed;
    }
}
