using Platform;
using Platform.Desktop;
using Xunit;

namespace Posebox.Tests.Desktop;

public class SpriteCropTests
{
    [Theory]
    [InlineData(400f, 200f, 600f, 360f, 33.3333f, 0f, 333.3333f, 200f)]   // wider picture: sides cut evenly
    [InlineData(720f, 1280f, 720f, 640f, 0f, 320f, 720f, 640f)]           // taller picture: top and bottom cut
    [InlineData(300f, 300f, 150f, 150f, 0f, 0f, 300f, 300f)]              // same proportions: all of it
    [InlineData(1024f, 512f, 100f, 400f, 448f, 0f, 128f, 512f)]           // a narrow strip out of the middle
    public void CoverKeepsTheProportionsOfTheBoxAndCentresTheCut(float pictureWidth, float pictureHeight, float boxWidth, float boxHeight,
        float x, float y, float width, float height)
    {
        var crop = SpriteCrop.Cover(pictureWidth, pictureHeight, new RectF(17, 23, boxWidth, boxHeight));

        Assert.Equal(x, crop.X, 3);
        Assert.Equal(y, crop.Y, 3);
        Assert.Equal(width, crop.Width, 3);
        Assert.Equal(height, crop.Height, 3);
        Assert.Equal(boxWidth / boxHeight, crop.Width / crop.Height, 3);
    }
}
