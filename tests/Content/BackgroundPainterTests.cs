/*
 * Paints characters' backdrops and checks the raw RGBA bytes: size, opacity, variety of colour,
 * shape and hue. The painter is called directly with a character's index, with or without a buffer
 * to reuse, and no image file is involved. HueOf turns summed colours into an angle that is
 * compared with the hue in the character's looks.
 */
using System.Security.Cryptography;
using Xunit;
using Posebox.Content.Music;
using Posebox.Content.Pictures;

namespace Posebox.Tests.Content;

[Collection(nameof(BackgroundPainterTests))]
public sealed class BackgroundPainterTests
{
    [Fact]
    public void EveryCharacterGetsItsOwnOpaquePortraitBackdrop()
    {
        var hashes = new HashSet<string>();
        for (var character = 0; character < SongPlans.Count; character++)
        {
            var rgba = BackgroundPainter.Paint(character);

            Assert.Equal(BackgroundPainter.Width * BackgroundPainter.Height * 4, rgba.Length);
            // Add returns false for a digest already seen, so a repeat is caught without keeping
            // the images.
            Assert.True(hashes.Add(Convert.ToHexString(SHA256.HashData(rgba))), $"character {character} repeats a backdrop");
            var colours = new HashSet<int>();
            for (var p = 0; p < rgba.Length; p += 4)
            {
                // A plain if builds the message for a failing pixel alone, not for millions of
                // good ones.
                if (rgba[p + 3] != 255)
                {
                    Assert.Fail($"character {character}: pixel {p / 4} is not opaque");
                }

                // p moves in steps of 4 bytes, so this samples one pixel in seven.
                if (p % 28 == 0)
                {
                    colours.Add(rgba[p] << 16 | rgba[p + 1] << 8 | rgba[p + 2]);
                }
            }

            Assert.True(colours.Count > 500, $"character {character}: only {colours.Count} colours");
        }

        Assert.InRange(BackgroundPainter.Width, 1, 720);
        Assert.InRange(BackgroundPainter.Height, 1, 1280);
        // Both quotients must be exactly 0.5625, a 9:16 picture.
        Assert.Equal(720.0 / 1280, (double)BackgroundPainter.Width / BackgroundPainter.Height);
    }

    [Fact]
    public void ABufferReusedFromAnotherBackdropPaintsTheSameImage()
    {
        // The buffer starts full of backdrop 4, so a pixel the painter skipped would show up as a
        // difference.
        var buffer = BackgroundPainter.Paint(4);

        BackgroundPainter.Paint(9, buffer);

        Assert.Equal(BackgroundPainter.Paint(9), buffer);
        Assert.Throws<ArgumentException>(() => BackgroundPainter.Paint(9, new byte[buffer.Length - 4]));
    }

    [Fact]
    public void TheBackdropIsInTheCharactersPalette()
    {
        // The scene's middle leans to the hue the character's stage lights share with it.
        for (var character = 0; character < SongPlans.Count; character++)
        {
            var rgba = BackgroundPainter.Paint(character);
            double r = 0, g = 0, b = 0;
            // Sums the middle column from half to 70% of the height. The sums need no dividing, as
            // scaling a colour leaves its hue alone.
            for (var y = BackgroundPainter.Height / 2; y < BackgroundPainter.Height * 7 / 10; y++)
            {
                var p = (y * BackgroundPainter.Width + BackgroundPainter.Width / 2) * 4;
                r += rgba[p];
                g += rgba[p + 1];
                b += rgba[p + 2];
            }

            var hue = HueOf(r, g, b);
            // The shorter way round the circle: hues 350 and 10 give 880 % 360 - 180 = -20, so 20
            // degrees.
            var distance = Math.Abs((hue - Posebox.Figures.CharacterLooks.For(character).Hue + 540) % 360 - 180);
            Assert.True(distance < 45, $"character {character}: hue {hue:F0}, palette {Posebox.Figures.CharacterLooks.For(character).Hue}");
        }
    }

    /// <summary>
    /// Gives degrees from 0 up to 360. For (200, 100, 150) chroma is 100, the hue -0.5 sixths, then
    /// -30, wrapped to 330. Grey has no chroma and gives NaN, which fails the caller's distance
    /// check.
    /// </summary>
    private static double HueOf(double r, double g, double b)
    {
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        var chroma = max - min;
        var hue = max == r ? (g - b) / chroma % 6 : max == g ? (b - r) / chroma + 2 : (r - g) / chroma + 4;
        return (hue * 60 + 360) % 360;
    }
}
