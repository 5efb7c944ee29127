using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The font text is drawn with: DejaVu Sans, shipped with the app (fonts/ beside it) so that text
/// looks the same on every system; raylib's built-in pixel font only when that file is missing or
/// broken. The outline font is rasterised once at a large size with mipmaps, so it stays smooth both
/// in small labels and in big titles.
/// </summary>
internal sealed class TextFont : IDisposable
{
    /// <summary>Where the font sits under the app's shipped folder.</summary>
    public const string ShippedPath = "fonts/DejaVuSans.ttf";

    private const int AtlasSize = 72;

    private TextFont(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
    }

    public Font Font { get; }

    /// <summary>Whether the font was loaded from a file (and is freed with this object).</summary>
    public bool Owned { get; }

    /// <summary>The gap between letters at <paramref name="size"/>; outline fonts carry their own.</summary>
    public float Spacing(float size) => Owned ? 0f : size / 10f;

    public static TextFont Load()
    {
        var path = System.IO.Path.Join(App.ShippedFolder, ShippedPath);
        if (!System.IO.File.Exists(path))
        {
            Log.Warning("The font " + path + " is missing; text uses the built-in font");
            return BuiltIn();
        }

        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            Log.Warning("The font " + path + " could not be loaded; text uses the built-in font");
            return BuiltIn();
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new TextFont(font, owned: true);
    }

    private static TextFont BuiltIn()
    {
        var builtIn = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(builtIn.Texture, TextureFilter.Bilinear);
        return new TextFont(builtIn, owned: false);
    }

    public void Dispose()
    {
        if (Owned)
        {
            Raylib.UnloadFont(Font);
        }
    }

    /// <summary>Printable ASCII and Latin-1, and the few symbols a player's labels use.</summary>
    private static int[] Codepoints()
    {
        int[] symbols =
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192,
            0x2193, 0x21BB, 0x221E, 0x25A0, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606, 0x2665,
            0x266A, 0x266B, 0x2713, 0x2715, 0x2716,
        };
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            codepoints.Add(c);
        }

        codepoints.AddRange(symbols);
        return codepoints.ToArray();
    }
}
