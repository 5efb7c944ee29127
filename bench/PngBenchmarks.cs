using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BigGustave;
using Posebox.Cli;
using Posebox.Content.Pictures;
using Posebox.Scenes;
using Posebox.UI;
using Raylib_cs;
using StbImageWriteSharp;

namespace Posebox.Bench;

/// <summary>
/// The pictures the app writes as PNG, by four encoders: the default pack's 27 backdrops, and the
/// small ones (the kit demo's dial frames and bar, the desktop entry's icon). Each encoder writes
/// every picture of the set to its own file, on one worker or on several at once as the pack's
/// generator does, and returns the bytes on disk. The setup checks, on one worker, that every
/// encoder gives back the very pixels, and writes each one's bytes on disk for the set; the
/// cleanup writes how many files an encoder failed to write on several workers.
/// </summary>
/// <remarks>
/// raylib's export needs no window (this runs without one) and is the stb_image_write of the
/// managed port, byte for byte; the managed port shows what the same encoder costs without the
/// native library. raylib's export is not safe on several threads at once: now and then a file
/// is not written ("Failed to export image"), so its figures on several workers count the
/// failures rather than stop at the first.
/// </remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class PngBenchmarks
{
    private readonly record struct Picture(string Name, int Width, int Height, byte[] Rgba);

    private Picture[] _pictures = [];
    private Raylib_cs.Image[] _raylibImages = [];
    private string _folder = "";
    private int _workers;
    private int _writes;
    private int _failures;

    [Params("backdrops", "small")]
    public string Set { get; set; } = "backdrops";

    [Params(1, 8)]
    public int Workers { get; set; }

    [GlobalSetup]
    public void Paint()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _folder = Path.Combine(Path.GetTempPath(), "posebox-png-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _pictures = Set == "backdrops" ? Backdrops() : Small(_folder);
        _raylibImages = _pictures.Select(p => Raylib.LoadImageFromMemory(".png", PngWriter.Encode(p.Width, p.Height, p.Rgba))).ToArray();
        _workers = 1;
        foreach (var (name, write) in new (string, Func<long>)[] { ("PngWriter", WithPngWriter), ("raylib", WithRaylib), ("StbImageWriteSharp", WithStbImageWriteSharp), ("BigGustave", WithBigGustave) })
        {
            var bytes = write();
            foreach (var picture in _pictures)
            {
                CheckPixels(name, picture, Png.Open(File.ReadAllBytes(PathOf(picture))));
            }

            Console.WriteLine($"// {name}: {_pictures.Length} {Set} pictures, {bytes} bytes on disk");
        }

        _workers = Workers;
        (_writes, _failures) = (0, 0);
    }

    [GlobalCleanup]
    public void Remove()
    {
        if (_writes > 0)
        {
            Console.WriteLine($"// raylib on {Workers} workers: {_failures} of {_writes} files not written");
        }

        foreach (var image in _raylibImages)
        {
            Raylib.UnloadImage(image);
        }

        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long WithPngWriter() => Each((picture, path) => PngWriter.Write(path, picture.Width, picture.Height, picture.Rgba));

    [Benchmark]
    public long WithRaylib() => Each((picture, path) =>
    {
        Interlocked.Increment(ref _writes);
        if (!Raylib.ExportImage(_raylibImages[Array.IndexOf(_pictures, picture)], path))
        {
            if (_workers == 1)
            {
                throw new IOException(path + ": raylib did not write it");
            }

            Interlocked.Increment(ref _failures);
        }
    });

    [Benchmark]
    public long WithStbImageWriteSharp() => Each((picture, path) =>
    {
        using var file = File.Create(path);
        new ImageWriter().WritePng(picture.Rgba, picture.Width, picture.Height, ColorComponents.RedGreenBlueAlpha, file);
    });

    [Benchmark]
    public long WithBigGustave() => Each((picture, path) =>
    {
        var builder = PngBuilder.Create(picture.Width, picture.Height, hasAlphaChannel: true);
        var rgba = picture.Rgba;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var at = (y * picture.Width + x) * 4;
                builder.SetPixel(new Pixel(rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3], false), x, y);
            }
        }

        using var file = File.Create(path);
        builder.Save(file, new PngBuilder.SaveOptions { AttemptCompression = true, MaxDegreeOfParallelism = 1 });
    });

    private long Each(Action<Picture, string> write)
    {
        Parallel.For(0, _pictures.Length, new ParallelOptions { MaxDegreeOfParallelism = _workers }, i => write(_pictures[i], PathOf(_pictures[i])));
        return _pictures.Sum(p => File.Exists(PathOf(p)) ? new FileInfo(PathOf(p)).Length : 0);
    }

    private string PathOf(Picture picture) => Path.Combine(_folder, picture.Name + ".png");

    private static Picture[] Backdrops() => Enumerable.Range(0, 27)
        .Select(i => new Picture("backdrop-" + i, BackgroundPainter.Width, BackgroundPainter.Height, BackgroundPainter.Paint(i)))
        .ToArray();

    /// <summary>The kit demo's pictures, as the scene paints them (read back from the files it writes), and the icon.</summary>
    private static Picture[] Small(string folder)
    {
        var frames = KitDemoScene.PaintFrames(Path.Combine(folder, "kit-demo"));
        var pictures = frames.Sprites.Append(frames.Bar).Select(sprite => Read("kit-" + Path.GetFileNameWithoutExtension(sprite.FilePath), sprite.FilePath)).ToList();
        pictures.Add(new Picture("icon", DesktopEntry.IconSize, DesktopEntry.IconSize, AppIcon.Paint(DesktopEntry.IconSize)));
        return [.. pictures];
    }

    private static Picture Read(string name, string path)
    {
        var png = Png.Open(File.ReadAllBytes(path));
        var rgba = new byte[png.Width * png.Height * 4];
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var pixel = png.GetPixel(x, y);
                var at = (y * png.Width + x) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (pixel.R, pixel.G, pixel.B, pixel.A);
            }
        }

        return new Picture(name, png.Width, png.Height, rgba);
    }

    private static void CheckPixels(string encoder, Picture picture, Png png)
    {
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var pixel = png.GetPixel(x, y);
                var at = (y * picture.Width + x) * 4;
                if ((pixel.R, pixel.G, pixel.B, pixel.A) != (picture.Rgba[at], picture.Rgba[at + 1], picture.Rgba[at + 2], picture.Rgba[at + 3]))
                {
                    throw new InvalidDataException($"{encoder} changed pixel ({x}, {y}) of {picture.Name}");
                }
            }
        }
    }
}
