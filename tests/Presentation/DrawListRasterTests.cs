using Platform;
using Xunit;

namespace Posebox.Tests.Presentation;

/// <summary>The test painter paints shapes where and as large as they are, so pictures made with it can be compared.</summary>
public sealed class DrawListRasterTests
{
    public static TheoryData<string, double> Shapes => new()
    {
        // What each shape covers of a 100 x 100 canvas.
        { "rect", 30 * 40 / 10000.0 },
        { "circle", Math.PI * 20 * 20 / 10000 },
        { "ellipse", Math.PI * 30 * 10 / 10000 },
        { "triangle", 0.5 * 60 * 40 / 10000 },
        { "line", 80 * 6 / 10000.0 },
        { "rounded", (40 * 40 - (4 - Math.PI) * 10 * 10) / 10000 },
        { "outline", (40 * 40 - 32 * 32) / 10000.0 },
        { "clipped circle", Math.PI * 20 * 20 / 2 / 10000 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void AShapeCoversItsOwnArea(string shape, double share)
    {
        var list = new DrawList();
        var white = Color.White;
        switch (shape)
        {
            case "rect":
                list.Rect(new RectF(10, 20, 30, 40), white);
                break;
            case "circle":
                list.Circle(50, 50, 20, white);
                break;
            case "ellipse":
                list.Ellipse(new RectF(20, 40, 60, 20), white);
                break;
            case "triangle":
                list.Triangle(10, 10, 70, 10, 30, 50, white);
                break;
            case "line":
                list.Line(10, 50, 90, 50, 6, white);
                break;
            case "rounded":
                list.RoundedRect(new RectF(30, 30, 40, 40), 10, white);
                break;
            case "outline":
                list.RectOutline(new RectF(30, 30, 40, 40), 4, white);
                break;
            case "clipped circle":
                list.PushClip(new RectF(0, 0, 50, 100));
                list.Circle(50, 50, 20, white);
                list.PopClip();
                list.Text(new RectF(0, 0, 100, 100), "text is not painted", 20, TextAlign.Left, white);
                break;
        }

        var picture = DrawListRaster.Of(list.Commands, 100, 100, new RectF(0, 0, 100, 100), Color.Black);

        Assert.InRange(picture.Covered, share * 0.97, share * 1.03);
    }

    [Fact]
    public void ShapesBlendByTheirAlphaInOrderAndTheDistanceCountsOnlyWhatTheyCover()
    {
        var list = new DrawList();
        list.Rect(new RectF(0, 0, 10, 10), new Color(1, 0, 0, 1));
        list.Rect(new RectF(0, 0, 10, 10), new Color(0, 0, 1, 0.5f));
        var red = DrawListRaster.Of(list.Commands[..1], 20, 20, new RectF(0, 0, 20, 20), Color.Black);
        var mixed = DrawListRaster.Of(list.Commands, 20, 20, new RectF(0, 0, 20, 20), Color.Black);

        Assert.Equal((0.5f, 0f, 0.5f), mixed[5, 5]);
        Assert.Equal((0f, 0f, 0f), mixed[15, 15]);

        // Only the quarter the squares cover counts: red against purple differs by (0.5 + 0 + 0.5) / 3.
        Assert.Equal(1 / 3.0, DrawListRaster.Distance(red, mixed), 5);
        Assert.Equal(0, DrawListRaster.Distance(red, red));

        // Shrunk by blocks of 4, the block at 8..11 has a quarter of its pixels in the square.
        Assert.Equal((0.125f, 0f, 0.125f), mixed.Shrunk(4)[2, 2]);
    }
}
