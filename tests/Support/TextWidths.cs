using System.Buffers.Binary;

namespace Posebox.Tests.Support;

/// <summary>
/// How wide the window sets a line of text, read from the font it ships (DejaVu Sans): each
/// character's advance from the font's own tables, scaled as the window's text drawing scales
/// them (the font's ascent to descent is the size). Characters the font lacks count as its
/// missing glyph, as they are drawn.
/// </summary>
public sealed class TextWidths
{
    private readonly Dictionary<int, int> _advances;
    private readonly int _missing;
    private readonly float _height;

    private TextWidths(Dictionary<int, int> advances, int missing, float height)
    {
        _advances = advances;
        _missing = missing;
        _height = height;
    }

    public static TextWidths Shipped { get; } = Read(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"));

    /// <summary>The width of <paramref name="text"/> at <paramref name="size"/>, in the size's units.</summary>
    public float Measure(string text, float size)
    {
        long units = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            units += _advances.GetValueOrDefault(rune.Value, _missing);
        }

        return units * size / _height;
    }

    public static TextWidths Read(string path)
    {
        var font = File.ReadAllBytes(path);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var entry = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(font, entry, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 8));
        }

        var hhea = tables["hhea"];
        var ascent = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 4));
        var descent = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 6));
        var metrics = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(hhea + 34));
        var hmtx = tables["hmtx"];
        int Advance(int glyph) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(hmtx + 4 * Math.Min(glyph, metrics - 1)));

        // The Unicode map of the Windows platform, format 4: segments of characters to glyphs.
        var cmap = tables["cmap"];
        var map = -1;
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2)); i++)
        {
            var record = cmap + 4 + 8 * i;
            if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(record)) == 3 && BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(record + 2)) == 1)
            {
                map = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 4));
            }
        }

        if (map < 0 || BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map)) != 4)
        {
            throw new InvalidDataException(path + " has no Unicode character map of format 4");
        }

        var segments = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map + 6)) / 2;
        var ends = map + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        var advances = new Dictionary<int, int>();
        for (var s = 0; s < segments; s++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(ends + 2 * s));
            var start = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(starts + 2 * s));
            var delta = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(deltas + 2 * s));
            var offset = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(offsets + 2 * s));
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (offset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var at = offsets + 2 * s + offset + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    advances[c] = Advance(glyph);
                }
            }
        }

        return new TextWidths(advances, Advance(0), ascent - descent);
    }
}
