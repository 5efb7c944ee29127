using Platform;
using Platform.Desktop;
using Xunit;

namespace Posebox.Tests.Desktop;

public class TextFitTests
{
    // A 400 x 100 box at (100, 50); text measured at size 40.
    [Theory]
    [InlineData(TextAlign.Left, 200f, 40f, 100f, 80f, 40f)]
    [InlineData(TextAlign.Center, 200f, 40f, 200f, 80f, 40f)]
    [InlineData(TextAlign.Right, 200f, 40f, 300f, 80f, 40f)]
    [InlineData(TextAlign.Center, 800f, 40f, 100f, 90f, 20f)]   // twice too wide: half the size, still centred
    [InlineData(TextAlign.Right, 500f, 40f, 100f, 84f, 32f)]
    [InlineData(TextAlign.Center, 200f, 200f, 250f, 50f, 20f)]  // two lines too tall for the box
    [InlineData(TextAlign.Left, 400f, 100f, 100f, 50f, 40f)]    // exactly fits: unchanged
    public void PlacesTextInItsBoxAndShrinksWhatWouldSpillOut(TextAlign align, float width, float height, float x, float y, float size)
    {
        var fit = TextFit.Place(new RectF(100, 50, 400, 100), width, height, 40f, align);

        Assert.Equal(x, fit.X, 3);
        Assert.Equal(y, fit.Y, 3);
        Assert.Equal(size, fit.Size, 3);
    }
}
