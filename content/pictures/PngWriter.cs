using System.Buffers.Binary;
using System.IO.Compression;

namespace Posebox.Content.Pictures;

/// <summary>
/// Writes 8-bit RGBA images as PNG: one IHDR, one IDAT compressed with zlib, IEND. Each row gets
/// the filter whose output has the smallest sum of magnitudes, the usual cheap choice that lets
/// smooth gradients shrink to a few percent.
/// </summary>
/// <remarks>
/// Kept over raylib's image export and the managed encoders on NuGet (bench/PngBenchmarks.cs
/// measures them): it writes the pack's backdrops the smallest, 3.7 MB against 4.4 MB and 6.5 MB;
/// the faster encoders would not shorten a first run, which waits for the songs, not for the
/// backdrops beside them; and raylib's export now and then fails to write a file when several
/// workers export at once.
/// </remarks>
public static class PngWriter
{
    public static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Check(width, height, rgba);
        using var file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite);
        Write(file, width, height, rgba);
    }

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        Check(width, height, rgba);
        using var output = new MemoryStream();
        Write(output, width, height, rgba);
        return output.ToArray();
    }

    private static void Check(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not an image size");
        }

        if (rgba.Length != width * 4 * height)
        {
            throw new ArgumentException($"{width} x {height} RGBA needs {width * 4 * height} bytes, got {rgba.Length}", nameof(rgba));
        }
    }

    /// <summary>
    /// Writes the image to a stream it can read back: the compressed rows go straight into the
    /// image data chunk, whose length and CRC are filled in afterwards, so the compressed image
    /// is never held in memory.
    /// </summary>
    private static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var stride = width * 4;
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR"u8, header);

        var chunk = output.Position;
        Span<byte> word = stackalloc byte[4];
        output.Write(word);
        output.Write("IDAT"u8);
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            var filtered = new byte[5][];
            for (var f = 0; f < filtered.Length; f++)
            {
                filtered[f] = new byte[stride + 1];
                filtered[f][0] = (byte)f;
            }

            for (var y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                var above = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
                zlib.Write(BestFilter(row, above, filtered));
            }
        }

        var end = output.Position;
        output.Position = chunk + 4;
        var crc = 0xFFFFFFFFu;
        Span<byte> block = stackalloc byte[4096];
        for (var left = end - output.Position; left > 0;)
        {
            var read = output.Read(block[..(int)Math.Min(block.Length, left)]);
            if (read == 0)
            {
                throw new EndOfStreamException("the image data just written could not be read back");
            }

            crc = PngCrc.Update(crc, block[..read]);
            left -= read;
        }

        output.Position = chunk;
        BinaryPrimitives.WriteInt32BigEndian(word, (int)(end - chunk - 8));
        output.Write(word);
        output.Position = end;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        output.Write(word);
        WriteChunk(output, "IEND"u8, []);
    }

    private static byte[] BestFilter(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, byte[][] filtered)
    {
        var best = filtered[0];
        var bestCost = long.MaxValue;
        for (var f = 0; f < filtered.Length; f++)
        {
            var output = filtered[f];
            long cost = 0;
            for (var i = 0; i < row.Length; i++)
            {
                int left = i >= 4 ? row[i - 4] : 0;
                int up = above.IsEmpty ? 0 : above[i];
                int upLeft = i >= 4 && !above.IsEmpty ? above[i - 4] : 0;
                var predictor = f switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                };
                var value = (byte)(row[i] - predictor);
                output[i + 1] = value;
                cost += (sbyte)value < 0 ? -(sbyte)value : value;
            }

            if (cost < bestCost)
            {
                bestCost = cost;
                best = output;
            }
        }

        return best;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }

        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, PngCrc.Update(PngCrc.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu);
        output.Write(word);
    }
}
