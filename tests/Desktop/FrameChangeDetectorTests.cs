using Platform;
using Platform.Desktop;
using Xunit;

namespace Posebox.Tests.Desktop;

public class FrameChangeDetectorTests
{
    private const int Width = 540;
    private const int Height = 960;

    private static readonly Letterbox Box = Letterbox.Fit(Width, Height);
    private static readonly Color Ink = new(0.2f, 0.3f, 0.4f);

    // One change to the frame, as the canvas command it alters (in canvas units).
    public enum Change
    {
        RectColour,
        CircleMoved,
        TextChanged,
        LineInserted,
        ClippedRectMoved,
        ClipMoved,
    }

    /// <summary>
    /// A screen of a backdrop, a rectangle, a circle, a text, a scrolling area with a rectangle in
    /// it, and a line; <paramref name="change"/> alters one of them.
    /// </summary>
    private static DrawList Frame(Change? change = null)
    {
        var list = new DrawList();
        list.Rect(new RectF(0, 0, 720, 1280), Color.Black);
        list.Rect(new RectF(100, 100, 50, 50), change == Change.RectColour ? Color.Red : Ink);
        list.Circle(change == Change.CircleMoved ? 600 : 400, 400, 20, Ink);

        // A text made anew each frame, as a counter's would be: equal, not the same string.
        list.Text(new RectF(50, 1100, 200, 40), change == Change.TextChanged ? "0:08" : string.Concat("0:", "07"), 30, TextAlign.Left, Color.White);
        if (change == Change.LineInserted)
        {
            list.Line(300, 200, 500, 250, 6, Ink);
        }

        list.PushClip(change == Change.ClipMoved ? new RectF(0, 620, 720, 280) : new RectF(0, 600, 720, 300));
        list.Rect(new RectF(20, change == Change.ClippedRectMoved ? 700 : 650, 100, 50), Ink);
        list.PopClip();
        list.Line(10, 1200, 700, 1200, 4, Ink);
        return list;
    }

    /// <summary>A detector that has painted <see cref="Frame"/> once, whole.</summary>
    private static FrameChangeDetector Painted()
    {
        var detector = new FrameChangeDetector();
        Assert.True(detector.ShouldPaint(Frame().Commands, Box, Width, Height));
        Assert.True(detector.PaintsWhole);
        Assert.Equal([new PixelRect(0, 0, Width, Height)], detector.Regions.ToArray());
        return detector;
    }

    private static bool Covers(ReadOnlySpan<PixelRect> regions, RectF canvas)
    {
        var target = Box.ToPixels(canvas);
        foreach (var region in regions)
        {
            if (region.Intersect(target) == target)
            {
                return true;
            }
        }

        return false;
    }

    private static long Area(ReadOnlySpan<PixelRect> regions)
    {
        long area = 0;
        foreach (var region in regions)
        {
            area += region.Area;
        }

        return area;
    }

    [Fact]
    public void A_frame_that_shows_what_was_painted_is_not_painted_again_unless_asked_to_be_shown()
    {
        var detector = Painted();

        // Rebuilt from scratch, with another component behind a command: still the same picture.
        var again = Frame();
        again[1].Source = new object();
        Assert.False(detector.ShouldPaint(again.Commands, Box, Width, Height));
        Assert.False(detector.ShouldPaint(Frame().Commands, Box, Width, Height));
        Assert.Equal((1L, 2L), (detector.Painted, detector.Skipped));

        // A screenshot or input shows the frame again without painting any of it.
        Assert.True(detector.ShouldPaint(Frame().Commands, Box, Width, Height, show: true));
        Assert.Equal(0, detector.Regions.Length);
        Assert.False(detector.PaintsWhole);

        // What was painted is lost: a new size, or the window said so.
        var wider = Letterbox.Fit(Width + 100, Height);
        Assert.True(detector.ShouldPaint(Frame().Commands, wider, Width + 100, Height));
        Assert.Equal([new PixelRect(0, 0, Width + 100, Height)], detector.Regions.ToArray());
        Assert.False(detector.ShouldPaint(Frame().Commands, wider, Width + 100, Height));
        detector.Invalidate();
        Assert.True(detector.ShouldPaint(Frame().Commands, wider, Width + 100, Height));
        Assert.True(detector.PaintsWhole);
    }

    // Each change: where it was, where it is now, and a place it does not reach.
    [Theory]
    [InlineData(Change.RectColour, 100f, 100f, 50f, 50f, 100f, 100f, 50f, 50f)]
    [InlineData(Change.CircleMoved, 380f, 380f, 40f, 40f, 580f, 380f, 40f, 40f)]
    [InlineData(Change.TextChanged, 50f, 1100f, 200f, 40f, 50f, 1100f, 200f, 40f)]
    [InlineData(Change.LineInserted, 300f, 200f, 200f, 50f, 300f, 200f, 200f, 50f)]
    [InlineData(Change.ClippedRectMoved, 20f, 650f, 100f, 50f, 20f, 700f, 100f, 50f)]
    [InlineData(Change.ClipMoved, 0f, 600f, 720f, 300f, 0f, 620f, 720f, 280f)]
    public void A_change_is_painted_where_it_was_and_where_it_is_and_not_elsewhere(
        Change change, float wasX, float wasY, float wasW, float wasH, float isX, float isY, float isW, float isH)
    {
        var detector = Painted();

        Assert.True(detector.ShouldPaint(Frame(change).Commands, Box, Width, Height));
        Assert.False(detector.PaintsWhole);
        Assert.True(Covers(detector.Regions, new RectF(wasX, wasY, wasW, wasH)), change + ": where it was is not painted again");
        Assert.True(Covers(detector.Regions, new RectF(isX, isY, isW, isH)), change + ": where it is is not painted");
        Assert.True(Area(detector.Regions) < Width * Height / 3, change + ": " + Area(detector.Regions) + " pixels painted for it");

        // The line along the bottom never changes, so it is painted only as far as a change reaches it.
        Assert.False(Covers(detector.Regions, new RectF(10, 1196, 700, 8)), change + ": the unchanged line is painted again");

        // Going back is a change too, painted in the same places; then the frame is still.
        Assert.True(detector.ShouldPaint(Frame().Commands, Box, Width, Height));
        Assert.True(Covers(detector.Regions, new RectF(wasX, wasY, wasW, wasH)) && Covers(detector.Regions, new RectF(isX, isY, isW, isH)));
        Assert.False(detector.ShouldPaint(Frame().Commands, Box, Width, Height));
    }

    [Fact]
    public void A_clip_that_comes_or_goes_or_changes_over_most_of_the_window_paints_it_whole()
    {
        var detector = Painted();

        // The clipped rectangle without its clip: what follows the clip's end may show anew anywhere.
        var unclipped = new DrawList();
        foreach (var command in Frame().Commands)
        {
            if (command.Kind is not (DrawKind.ClipPush or DrawKind.ClipPop))
            {
                unclipped.Add(command.Kind, command.Color) = command;
            }
        }

        Assert.True(detector.ShouldPaint(unclipped.Commands, Box, Width, Height));
        Assert.True(detector.PaintsWhole);

        // A backdrop of another colour changes every pixel.
        var darker = Frame();
        darker[0].Color = new Color(0.1f, 0.1f, 0.1f);
        Assert.True(detector.ShouldPaint(darker.Commands, Box, Width, Height));
        Assert.True(detector.PaintsWhole);
        Assert.Equal([new PixelRect(0, 0, Width, Height)], detector.Regions.ToArray());
    }
}
