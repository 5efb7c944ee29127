/*
 * Writes three generated tones to a temporary folder, opens them once as clips and plays them in
 * rotation through one audio source, with frames as the unit of time. Run owns the folder: it
 * makes the files, compacts the heap so their buffers don't count in the first reading, hands the
 * paths to Play and deletes the folder even when Play throws. Play pulls blocks as fast as the
 * mixer delivers them and counts how far the song position moved, which drives the seeks, the
 * minute readings and the end of the run.
 */
using System.Diagnostics;
using System.Runtime;
using Platform;

namespace Posebox.Bench;

/// <summary>
/// A measuring run, not a BenchmarkDotNet benchmark: a headless host on the manual clock plays an
/// hour of songs read from generated ten-minute files (QOA and WAV, 44.1 kHz stereo), changing
/// song at each end and seeking every 45 s of sound, pulled in the device's blocks of 1024 frames.
/// It prints the process's resident memory each played minute and its growth over the hour.
/// Run: dotnet run -c Release --project bench -- stream-rss [minutes]
/// </summary>
public static class StreamingRssRun
{
    private const int Rate = 44100;
    private const int SongSeconds = 600;
    private const int BlockFrames = 1024;

    public static void Run(string[] args)
    {
        var minutes = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        var folder = Path.Combine(Path.GetTempPath(), "posebox-stream-rss-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var paths = new[] { WriteQoa(folder, "one.qoa", 220), WriteWav(folder, "two.wav", 330), WriteWav(folder, "three.wav", 440) };
            // WriteQoa leaves an array of about 101 MiB on the large object heap. CompactOnce
            // applies only to the next blocking full collection, so it must be set before the
            // Collect below.
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            Play(paths, minutes);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Play(string[] paths, int minutes)
    {
        using var host = Host.Headless(Rate);
        var source = new SceneObject("song").AddComponent<AudioSource>();
        host.World.Add(source.Owner);
        var clips = paths.Select(p => AudioDecoders.Open(p, Path.GetFileNameWithoutExtension(p))).ToArray();
        var block = new float[BlockFrames * 2];
        // The fixed seed gives the same sequence of seek targets on each run, so runs can be
        // compared.
        var random = new Random(7);
        // The cast comes first so that the product is a long; as an int it would overflow from 812
        // minutes on.
        var wanted = (long)minutes * 60 * Rate;
        var heard = 0L;
        var sinceSeek = 0L;
        var song = 0;
        var idleBlocks = 0L;
        var songChanges = 0;
        var clock = Stopwatch.StartNew();
        var rss = new List<double>();
        source.Clip = clips[0];
        source.Play();
        Console.WriteLine($"minute  rss MiB  managed MiB  held frames  ({paths.Length} songs of {SongSeconds / 60} min, {minutes} min played)");
        while (heard < wanted)
        {
            if (!source.IsPlaying)
            {
                song = (song + 1) % clips.Length;
                source.Clip = clips[song];
                source.Play();
                songChanges++;
            }

            var before = source.FramePosition;
            host.Mixer.Mix(block);
            // Once the block has ended the song, the clip's length stands for the position. From
            // 26,459,500 in a song of 26,460,000 frames, the move is 500, not 1024.
            var after = source.IsPlaying ? source.FramePosition : source.Clip!.Frames;
            var moved = (long)Math.Round(after - before);
            // No movement means that the decoder had nothing ready. Such blocks don't count as
            // heard, so the hour is measured in sound played and not in blocks pulled.
            if (moved <= 0)
            {
                idleBlocks++;
                Thread.Yield();
                continue;
            }

            var minuteBefore = heard / (60L * Rate);
            heard += moved;
            sinceSeek += moved;
            // Counted across song changes: 45 s is 1,984,500 frames. If the song has just ended,
            // the count is kept and the seek falls in the next song.
            if (sinceSeek >= 45L * Rate && source.IsPlaying)
            {
                sinceSeek = 0;
                // Targets lie below 595 s, so at least about 5 s of the song remain after a seek.
                source.Time = (float)(random.NextDouble() * (SongSeconds - 5));
            }

            // A minute is 2,646,000 frames, far more than a block, so at most one boundary is
            // crossed per pass: 2,645,500 plus 1024 takes the quotient from 0 to 1.
            if (heard / (60L * Rate) != minuteBefore)
            {
                var process = Process.GetCurrentProcess();
                var resident = process.WorkingSet64 / (1024.0 * 1024.0);
                rss.Add(resident);
                Console.WriteLine($"{heard / (60L * Rate),6}  {resident,7:F1}  {GC.GetTotalMemory(false) / (1024.0 * 1024.0),11:F1}  {source.Clip!.HeldFrames,11}");
            }
        }

        Console.WriteLine($"played {heard / (double)Rate / 60:F1} min of sound in {clock.Elapsed.TotalSeconds:F1} s, {songChanges} song changes, {idleBlocks} blocks waiting for the decoder");
        // The first entry is taken after a full minute of playing, so start-up costs lie in the
        // baseline and not in the growth. It exists only if minutes is at least 1.
        Console.WriteLine($"resident memory: after minute 1 {rss[0]:F1} MiB, at the end {rss[^1]:F1} MiB, highest {rss.Max():F1} MiB; growth over the run {rss[^1] - rss[0]:F1} MiB (highest less first {rss.Max() - rss[0]:F1} MiB)");
    }

    private static string WriteWav(string folder, string name, double hz)
    {
        var path = Path.Combine(folder, name);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        var frames = SongSeconds * Rate;
        WavWriter.WriteHeader(stream, 2, Rate, frames);
        var chunk = new float[Rate * 2];
        for (var start = 0; start < frames; start += Rate)
        {
            Fill(chunk, start, hz);
            WavWriter.WriteSamples(stream, chunk.AsSpan(0, Math.Min(Rate, frames - start) * 2));
        }

        return path;
    }

    /// <summary>
    /// Unlike WriteWav, which streams one second at a time, this holds the whole song, because the
    /// encoder takes all samples at once.
    /// </summary>
    private static string WriteQoa(string folder, string name, double hz)
    {
        var path = Path.Combine(folder, name);
        var frames = SongSeconds * Rate;
        var samples = new short[frames * 2];
        var chunk = new float[Rate * 2];
        for (var start = 0; start < frames; start += Rate)
        {
            Fill(chunk, start, hz);
            for (var i = 0; i < chunk.Length && start * 2 + i < samples.Length; i++)
            {
                samples[start * 2 + i] = WavWriter.ToShort(chunk[i]);
            }
        }

        File.WriteAllBytes(path, QoaEncoder.Encode(samples, 2, Rate));
        return path;
    }

    /// <summary>A tone whose loudness swells over a few seconds, so no two seconds are alike.</summary>
    private static void Fill(float[] chunk, int start, double hz)
    {
        for (var f = 0; f < chunk.Length / 2; f++)
        {
            // Time counts from the start of the song, not of the chunk, so the waves run on
            // unbroken from one chunk to the next.
            var t = (double)(start + f) / Rate;
            // Swings between 0.1 and 0.5 with a period of about 9 s, so samples stay well inside
            // the range of -1 to 1.
            var level = 0.3 + 0.2 * Math.Sin(t * 0.7);
            chunk[f * 2] = (float)(level * Math.Sin(2 * Math.PI * hz * t));
            chunk[f * 2 + 1] = (float)(level * Math.Sin(2 * Math.PI * hz * 1.5 * t));
        }
    }
}
