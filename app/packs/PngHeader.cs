using System.Buffers.Binary;
using Platform;
using Posebox.Content.Pictures;

namespace Posebox.Packs;

/// <summary>
/// What a PNG file's header says, read without decoding the image: the signature, the IHDR
/// chunk and its CRC, and the IEND chunk that ends a complete file.
/// </summary>
public readonly record struct PngHeader(int Width, int Height, int BitDepth, int ColourType)
{
    /// <summary>Larger images are refused: a background is drawn at most 720 x 1280 anyway.</summary>
    public const int MaxSide = 8192;

    private static ReadOnlySpan<byte> End => [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    /// <summary>Reads and checks the header; throws <see cref="InvalidDataException"/> naming the file.</summary>
    public static PngHeader Read(string path)
    {
        CodecFile.Check(path);
        using var stream = RegularFile.OpenRead(path, 64);
        Span<byte> head = stackalloc byte[33];
        if (stream.Length < head.Length + End.Length || stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
        {
            throw Problem(path, "too short to be a PNG image");
        }

        if (!head[..8].SequenceEqual(PngWriter.Signature))
        {
            throw Problem(path, "not a PNG image (no PNG signature)");
        }

        if (BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != 13 || !head[12..16].SequenceEqual("IHDR"u8))
        {
            throw Problem(path, "the first chunk is not a 13-byte IHDR");
        }

        if (PngCrc.Compute(head[12..29]) != BinaryPrimitives.ReadUInt32BigEndian(head[29..]))
        {
            throw Problem(path, "the IHDR chunk's CRC does not match (damaged file)");
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        int bitDepth = head[24];
        int colourType = head[25];
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide)
        {
            throw Problem(path, $"{width} x {height} pixels (1 to {MaxSide} a side)");
        }

        if (!IsAllowed(bitDepth, colourType))
        {
            throw Problem(path, $"bit depth {bitDepth} is not allowed with colour type {colourType}");
        }

        if (head[26] != 0 || head[27] != 0 || head[28] > 1)
        {
            throw Problem(path, "unknown compression, filter or interlace method");
        }

        Span<byte> tail = stackalloc byte[12];
        stream.Seek(-tail.Length, SeekOrigin.End);
        stream.ReadExactly(tail);
        if (!tail.SequenceEqual(End))
        {
            throw Problem(path, "cut short (no IEND chunk at the end)");
        }

        return new PngHeader((int)width, (int)height, bitDepth, colourType);
    }

    private static bool IsAllowed(int bitDepth, int colourType) => colourType switch
    {
        0 => bitDepth is 1 or 2 or 4 or 8 or 16,
        3 => bitDepth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => bitDepth is 8 or 16,
        _ => false,
    };

    private static InvalidDataException Problem(string path, string problem) => new(path + ": " + problem);
}
