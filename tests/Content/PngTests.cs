using System.Buffers.Binary;
using System.IO.Compression;
using Xunit;
using Posebox.Content.Pictures;
using Posebox.Packs;

namespace Posebox.Tests.Content;

[Collection(nameof(PngTests))]
public sealed class PngTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 48)]
    public void WrittenImagesDecodeToTheSamePixelsWithCorrectChunks(int width, int height)
    {
        var rgba = Pattern(width, height);

        var bytes = PngWriter.Encode(width, height, rgba);

        Assert.Equal(PngWriter.Signature.ToArray(), bytes[..8]);
        var chunks = Chunks(bytes);
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks.Select(c => c.Type));
        Assert.All(chunks, c => Assert.Equal(BitwiseCrc(c.TypeAndData), c.Crc));
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, chunks[0].TypeAndData[12..]);
        Assert.Equal(rgba, Unfilter(Inflate(chunks[1].TypeAndData[4..]), width, height));
    }

    [Fact]
    public void HeaderReaderGivesTheSizeOfAWrittenImage()
    {
        var path = _folder.File("image.png");
        PngWriter.Write(path, 36, 64, Pattern(36, 64));

        Assert.Equal(new PngHeader(36, 64, 8, 6), PngHeader.Read(path));
    }

    [Fact]
    public void AWrittenFileHoldsTheEncodedImageByteForByte()
    {
        // Noise compresses badly: the image data runs to many blocks of the file's buffer.
        var random = new Random(5);
        var rgba = new byte[160 * 120 * 4];
        random.NextBytes(rgba);
        var path = _folder.File("noise.png");

        PngWriter.Write(path, 160, 120, rgba);

        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 64 * 1024, $"{bytes.Length} bytes");
        Assert.Equal(PngWriter.Encode(160, 120, rgba), bytes);
        var chunks = Chunks(bytes);
        Assert.Equal(BitwiseCrc(chunks[1].TypeAndData), chunks[1].Crc);
        Assert.Equal(rgba, Unfilter(Inflate(chunks[1].TypeAndData[4..]), 160, 120));
    }

    [Theory]
    [InlineData("signature", "not a PNG image")]
    [InlineData("crc", "CRC does not match")]
    [InlineData("zero-width", "0 x 2 pixels")]
    [InlineData("huge", "9000 x 2 pixels")]
    [InlineData("depth", "bit depth 5 is not allowed with colour type 6")]
    [InlineData("interlace", "unknown compression, filter or interlace method")]
    [InlineData("cut-short", "cut short (no IEND chunk at the end)")]
    [InlineData("tiny", "too short to be a PNG image")]
    [InlineData("missing", "file not found")]
    public void HeaderReaderRefusesBadImagesNamingThem(string damage, string problem)
    {
        var path = _folder.File(damage + ".png");
        var bytes = PngWriter.Encode(2, 2, Pattern(2, 2));
        switch (damage)
        {
            case "signature":
                bytes[1] = (byte)'Q';
                break;
            case "crc":
                bytes[29] ^= 1;
                break;
            case "zero-width":
                BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), 0);
                break;
            case "huge":
                BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), 9000);
                break;
            case "depth":
                bytes[24] = 5;
                break;
            case "interlace":
                bytes[28] = 2;
                break;
            case "cut-short":
                bytes = bytes[..^1];
                break;
            case "tiny":
                bytes = bytes[..20];
                break;
        }

        if (damage is "zero-width" or "huge" or "depth" or "interlace")
        {
            // Keep the CRC right, so the reader gets as far as the field itself.
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), BitwiseCrc(bytes[12..29]));
        }

        if (damage != "missing")
        {
            File.WriteAllBytes(path, bytes);
        }

        var error = Assert.Throws<InvalidDataException>(() => PngHeader.Read(path));

        Assert.StartsWith(path + ": ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void CrcOfAnEmptyEndChunkIsTheWellKnownValue()
    {
        Assert.Equal(0xAE426082u, BitwiseCrc("IEND"u8.ToArray()));
        var bytes = PngWriter.Encode(1, 1, new byte[4]);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 73, 69, 78, 68, 0xAE, 0x42, 0x60, 0x82 }, bytes[^12..]);
    }

    private static byte[] Pattern(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)(i * 7 + i / 13 * 31 + (i % 4 == 3 ? 200 : 0));
        }

        return rgba;
    }

    private static List<(string Type, byte[] TypeAndData, uint Crc)> Chunks(byte[] png)
    {
        var chunks = new List<(string, byte[], uint)>();
        for (var p = 8; p < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(p));
            var typeAndData = png[(p + 4)..(p + 8 + length)];
            chunks.Add((System.Text.Encoding.ASCII.GetString(typeAndData, 0, 4), typeAndData, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(p + 8 + length))));
            p += 12 + length;
        }

        return chunks;
    }

    // The textbook bit-at-a-time CRC-32, independent of the writer's table.
    private static uint BitwiseCrc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? crc >> 1 ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    private static byte[] Inflate(byte[] zlib)
    {
        using var input = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    private static byte[] Unfilter(byte[] data, int width, int height)
    {
        var stride = width * 4;
        Assert.Equal((stride + 1) * height, data.Length);
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = data[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                int a = x >= 4 ? pixels[y * stride + x - 4] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= 4 && y > 0 ? pixels[(y - 1) * stride + x - 4] : 0;
                var p = a + b - c;
                var paeth = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                var predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => paeth, _ => throw new InvalidDataException("filter " + filter) };
                pixels[y * stride + x] = (byte)(data[y * (stride + 1) + 1 + x] + predictor);
            }
        }

        return pixels;
    }
}
