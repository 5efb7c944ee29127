using Platform;
using Platform.Desktop;
using Xunit;

namespace Posebox.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.75f, 0f, 0f)]          // the default window: exactly the canvas, scaled
    [InlineData(720, 1280, 1f, 0f, 0f)]
    [InlineData(1280, 1024, 0.8f, 352f, 0f)]       // landscape: bars left and right
    [InlineData(1000, 1000, 0.78125f, 218f, 0f)]   // 218.75 rounded down to a whole pixel
    [InlineData(720, 2000, 1f, 0f, 360f)]          // a tall window: bars above and below
    [InlineData(0, 0, 1f / 1280f, 0f, 0f)]         // a minimised window reporting no size
    public void FitsTheCanvasUniformlyAndCentresIt(int width, int height, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(width, height);

        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
        var view = box.Viewport;
        Assert.True(view.Right <= Math.Max(1, width) + 0.01f && view.Bottom <= Math.Max(1, height) + 0.01f, "the canvas stays inside the window");
    }

    [Theory]
    [InlineData(1280, 1024, 352f, 0f, 0f, 0f)]           // the canvas's top-left corner
    [InlineData(1280, 1024, 640f, 512f, 360f, 640f)]     // the window's centre is the canvas's
    [InlineData(1280, 1024, 928f, 1024f, 720f, 1280f)]   // the bottom-right corner
    [InlineData(1280, 1024, 100f, 500f, -315f, 625f)]    // on the left bar: outside the canvas
    [InlineData(540, 960, 270f, 851.25f, 360f, 1135f)]
    public void TurnsWindowPointsIntoCanvasUnitsAndBack(int width, int height, float windowX, float windowY, float canvasX, float canvasY)
    {
        var box = Letterbox.Fit(width, height);

        var (x, y) = box.ToCanvas(windowX, windowY);
        Assert.Equal(canvasX, x, 3);
        Assert.Equal(canvasY, y, 3);
        var (backX, backY) = box.ToWindow(x, y);
        Assert.Equal(windowX, backX, 3);
        Assert.Equal(windowY, backY, 3);
    }

    [Theory]
    [InlineData(540, 960, 10f, 10f, 100f, 100f, 7, 7, 76, 76)]         // 7.5 .. 82.5 grown outwards to whole pixels
    [InlineData(540, 960, -50f, 1200f, 900f, 300f, 0, 900, 540, 60)]   // cut to the canvas
    [InlineData(1280, 1024, 0f, 0f, 720f, 1280f, 352, 0, 576, 1024)]   // the whole canvas is the viewport
    [InlineData(1280, 1024, 800f, 0f, 50f, 50f, 928, 0, 0, 40)]        // wholly right of the canvas: nothing left
    public void ClipRectanglesCoverWholePixelsInsideTheCanvas(int width, int height, float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        var box = Letterbox.Fit(width, height);

        Assert.Equal(new PixelRect(px, py, pw, ph), box.ToPixels(new RectF(x, y, w, h)));
    }
}
