using Platform.Desktop;
using Xunit;

namespace Posebox.Tests.Desktop;

public class DirtyRegionsTests
{
    [Fact]
    public void Rectangles_that_meet_or_nearly_do_become_one_and_past_the_capacity_join_where_that_grows_least()
    {
        var regions = new DirtyRegions(3);
        regions.Add(new PixelRect(10, 10, 20, 20));
        regions.Add(new PixelRect(0, 0, 0, 50));
        regions.Add(new PixelRect(25, 25, 20, 20));
        Assert.Equal([new PixelRect(10, 10, 35, 35)], regions.Rects.ToArray());

        // Nearer than the gap they join; farther they stay apart.
        regions.Add(new PixelRect(45 + DirtyRegions.JoinGap - 1, 10, 10, 10));
        Assert.Equal([new PixelRect(10, 10, 52, 35)], regions.Rects.ToArray());
        regions.Add(new PixelRect(62 + DirtyRegions.JoinGap, 10, 10, 10));
        Assert.Equal(2, regions.Count);
        regions.Clear();
        regions.Add(new PixelRect(10, 10, 52, 35));
        regions.Add(new PixelRect(200, 10, 10, 10));
        regions.Add(new PixelRect(10, 300, 10, 10));
        Assert.Equal(3, regions.Count);

        // A fourth far from all joins the one it grows least, which then meets no other.
        regions.Add(new PixelRect(230, 10, 10, 10));
        Assert.Equal(3, regions.Count);
        Assert.Contains(new PixelRect(200, 10, 40, 10), regions.Rects.ToArray());

        // A rectangle over two of them takes both in.
        regions.Add(new PixelRect(40, 10, 170, 5));
        Assert.Equal([new PixelRect(10, 300, 10, 10), new PixelRect(10, 10, 230, 35)], regions.Rects.ToArray().OrderBy(r => r.Y == 10).ToArray());
        Assert.Equal(100 + 230 * 35, regions.Area);
    }
}
