using System.Buffers.Binary;
using System.Diagnostics;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// What a window shows on the X server's screen, as a person sees it, read with xwd: not what the
/// app painted into its buffers, so a window left black after it was uncovered reads black.
/// </summary>
public sealed class WindowCapture
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private WindowCapture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public static bool Available => File.Exists("/usr/bin/xwd");

    public int Width { get; }

    public int Height { get; }

    /// <summary>Three bytes a pixel, rows top down.</summary>
    public byte[] Rgb { get; }

    /// <summary>Captures <paramref name="window"/> (an X window id) as it is on the screen now.</summary>
    public static WindowCapture Take(string window)
    {
        var start = new ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-silent", "-id", window })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        using var bytes = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(bytes);
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit) || !copy.Wait(Limit))
        {
            process.Kill();
            throw new TimeoutException("xwd did not capture window " + window + " within " + Limit.TotalSeconds + " s");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("xwd failed on window " + window + " (exit " + process.ExitCode + "): " + errors.Result);
        }

        return Read(bytes.ToArray());
    }

    /// <summary>Reads an XWD image of 24 or 32 bits a pixel in true colour, as Xvfb's screens are.</summary>
    public static WindowCapture Read(byte[] xwd)
    {
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(index * 4));
        var headerSize = (int)Field(0);
        var width = (int)Field(4);
        var height = (int)Field(5);
        var byteOrder = Field(7);
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        var (redMask, greenMask, blueMask) = (Field(14), Field(15), Field(16));
        var colours = (int)Field(19);
        if (bitsPerPixel is not (24 or 32))
        {
            throw new NotSupportedException("an XWD image of " + bitsPerPixel + " bits a pixel");
        }

        var pixels = headerSize + colours * 12;
        var rgb = new byte[width * height * 3];
        var step = bitsPerPixel / 8;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = pixels + y * bytesPerLine + x * step;
                var value = step == 4
                    ? (byteOrder == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(xwd.AsSpan(at)) : BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(at)))
                    : (byteOrder == 0 ? (uint)(xwd[at] | xwd[at + 1] << 8 | xwd[at + 2] << 16) : (uint)(xwd[at] << 16 | xwd[at + 1] << 8 | xwd[at + 2]));
                var o = (y * width + x) * 3;
                rgb[o] = Channel(value, redMask);
                rgb[o + 1] = Channel(value, greenMask);
                rgb[o + 2] = Channel(value, blueMask);
            }
        }

        return new WindowCapture(width, height, rgb);
    }

    /// <summary>The share of pixels that are black, or nearly: what a window shows that lost its contents.</summary>
    public double BlackShare()
    {
        var black = 0;
        for (var i = 0; i < Rgb.Length; i += 3)
        {
            if (Rgb[i] < 8 && Rgb[i + 1] < 8 && Rgb[i + 2] < 8)
            {
                black++;
            }
        }

        return (double)black / (Width * Height);
    }

    /// <summary>The share of pixels that differ from <paramref name="other"/>'s by more than a little in any channel.</summary>
    public double DifferentShare(WindowCapture other)
    {
        if (other.Width != Width || other.Height != Height)
        {
            return 1;
        }

        var different = 0;
        for (var i = 0; i < Rgb.Length; i += 3)
        {
            if (Math.Abs(Rgb[i] - other.Rgb[i]) > 24 || Math.Abs(Rgb[i + 1] - other.Rgb[i + 1]) > 24 || Math.Abs(Rgb[i + 2] - other.Rgb[i + 2]) > 24)
            {
                different++;
            }
        }

        return (double)different / (Width * Height);
    }

    private static byte Channel(uint value, uint mask)
    {
        if (mask == 0)
        {
            return 0;
        }

        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        var max = mask >> shift;
        return (byte)(((value & mask) >> shift) * 255 / max);
    }
}
