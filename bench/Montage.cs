using System.Globalization;
using Raylib_cs;
using Posebox.Content.Pictures;

namespace Posebox.Bench;

/// <summary>
/// Lays pictures out in a grid, each cut to the same part and scaled to one tile, with an optional
/// caption under each: how the README's pictures of the cast are made from the app's own
/// screenshots. Works on image files alone, no window.
/// The sheet is opaque.
/// Captions are drawn in raylib's own font, which comes with a window: with <c>--labels</c> the
/// tool opens a hidden one, so it needs a display (xvfb-run will do).
/// With <c>--reduce</c> the sheet's colours are cut to 16 bits (5, 6 and 5 bits of red, green and
/// blue) before it is written, which makes the file a fraction of the size at a glance's loss.
/// <code>dotnet bench/bin/Release/net10.0/Bench.dll montage --out FILE --columns N [--crop X,Y,W,H] [--tile WxH] [--labels A,B,...] [--reduce] FILE...</code>
/// </summary>
internal static class Montage
{
    public const string Mode = "montage";

    private const int Gap = 4;
    private const int LabelHeight = 16;
    private static readonly Color Background = new(18, 15, 36, 255);
    private static readonly Color Ink = new(244, 241, 255, 255);

    public static int Run(string[] args)
    {
        string? output = null;
        var columns = 0;
        Rectangle? crop = null;
        (int Width, int Height)? tile = null;
        string[]? labels = null;
        var reduce = false;
        var files = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--columns" when i + 1 < args.Length:
                    columns = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--crop" when i + 1 < args.Length:
                    var c = args[++i].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                    crop = new Rectangle(c[0], c[1], c[2], c[3]);
                    break;
                case "--tile" when i + 1 < args.Length:
                    var t = args[++i].Split('x');
                    tile = (int.Parse(t[0], CultureInfo.InvariantCulture), int.Parse(t[1], CultureInfo.InvariantCulture));
                    break;
                case "--labels" when i + 1 < args.Length:
                    labels = args[++i].Split(',');
                    break;
                case "--reduce":
                    reduce = true;
                    break;
                default:
                    files.Add(args[i]);
                    break;
            }
        }

        if (output == null || columns <= 0 || files.Count == 0)
        {
            Console.Error.WriteLine("usage: Bench montage --out FILE --columns N [--crop X,Y,W,H] [--tile WxH] [--labels A,B,...] [--reduce] FILE...");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (labels != null)
        {
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "montage");
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("montage: captions need a display for raylib's font; run it under xvfb-run");
                return 2;
            }
        }

        try
        {
            return Compose(output, columns, crop, tile, labels, reduce, files);
        }
        finally
        {
            if (labels != null)
            {
                Raylib.CloseWindow();
            }
        }
    }

    private static int Compose(string output, int columns, Rectangle? crop, (int Width, int Height)? tile, string[]? labels, bool reduce, List<string> files)
    {
        var pictures = new List<Image>();
        foreach (var file in files)
        {
            var picture = Raylib.LoadImage(file);
            if (picture.Width == 0)
            {
                Console.Error.WriteLine("montage: " + file + ": not a picture raylib can read");
                return 1;
            }

            Raylib.ImageFormat(ref picture, PixelFormat.UncompressedR8G8B8A8);
            if (crop is { } part)
            {
                Raylib.ImageCrop(ref picture, part);
            }

            if (tile is { } size)
            {
                Raylib.ImageResize(ref picture, size.Width, size.Height);
            }

            pictures.Add(picture);
        }

        var (tileWidth, tileHeight) = (pictures[0].Width, pictures[0].Height);
        var cell = tileHeight + (labels != null ? LabelHeight : 0);
        var rows = (pictures.Count + columns - 1) / columns;
        var sheet = Raylib.GenImageColor(Gap + columns * (tileWidth + Gap), Gap + rows * (cell + Gap), Background);
        for (var i = 0; i < pictures.Count; i++)
        {
            var x = Gap + i % columns * (tileWidth + Gap);
            var y = Gap + i / columns * (cell + Gap);
            var picture = pictures[i];
            Raylib.ImageDraw(ref sheet, picture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(x, y, tileWidth, tileHeight), Color.White);
            if (labels != null && i < labels.Length)
            {
                var width = Raylib.MeasureText(labels[i], 10);
                Raylib.ImageDrawText(ref sheet, labels[i], x + (tileWidth - width) / 2, y + tileHeight + 3, 10, Ink);
            }

            Raylib.UnloadImage(picture);
        }

        if (reduce)
        {
            Raylib.ImageFormat(ref sheet, PixelFormat.UncompressedR5G6B5);
            Raylib.ImageFormat(ref sheet, PixelFormat.UncompressedR8G8B8A8);
        }

        // Written by the app's own encoder, which picks each row's filter and compresses harder than raylib's.
        var rgba = new byte[sheet.Width * sheet.Height * 4];
        for (var y = 0; y < sheet.Height; y++)
        {
            for (var x = 0; x < sheet.Width; x++)
            {
                var c = Raylib.GetImageColor(sheet, x, y);
                var p = (y * sheet.Width + x) * 4;
                (rgba[p], rgba[p + 1], rgba[p + 2], rgba[p + 3]) = (c.R, c.G, c.B, 255);
            }
        }

        PngWriter.Write(output, sheet.Width, sheet.Height, rgba);
        Raylib.UnloadImage(sheet);

        Console.WriteLine(output + ": " + new FileInfo(output).Length.ToString(CultureInfo.InvariantCulture) + " bytes");
        return 0;
    }
}
