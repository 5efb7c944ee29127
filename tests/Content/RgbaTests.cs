/*
 * Checks the HSV to RGB conversion against known colours.
 */
using Xunit;
using Posebox.Content.Pictures;

namespace Posebox.Tests.Content;

[Collection(nameof(RgbaTests))]
public sealed class RgbaTests
{
    [Theory]
    [InlineData(0, 1, 1, 255, 0, 0)]
    [InlineData(0, 0, 0.5, 128, 128, 128)]
    [InlineData(120, 1, 1, 0, 255, 0)]
    [InlineData(240, 1, 0.5, 0, 0, 128)]
    [InlineData(60, 0.5, 1, 255, 255, 128)]
    [InlineData(-60, 1, 1, 255, 0, 255)]
    public void HsvColoursConvertAsUsual(double hue, double saturation, double value, byte r, byte g, byte b)
    {
        // Half of 255 is 127.5 and must round up to 128; hue -60 wraps to 300, magenta.
        Assert.Equal(new Rgba(r, g, b), Rgba.FromHsv(hue, saturation, value));
    }
}
