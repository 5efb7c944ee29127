using Posebox.Analysis;
using Xunit;

namespace Posebox.Tests.Analysis;

[Collection(nameof(TapOffsetTests))]
public class TapOffsetTests
{
    private const double Period = 0.6;

    /// <summary>Each case: how late each tap comes after its click (seconds), and the offset that follows.</summary>
    [Theory]
    [InlineData(new[] { 0.04, 0.04, 0.04, 0.04, 0.04, 0.04, 0.04, 0.04 }, -40)]
    [InlineData(new[] { -0.03, -0.03, -0.03, -0.03, -0.03, -0.03, -0.03, -0.03 }, 30)]
    [InlineData(new[] { 0.25, -0.2, 0.05, 0.06, 0.04, 0.05, 0.07, 0.05 }, -50)]         // the first two, finding the beat, do not count
    [InlineData(new[] { 0.0, 0.0, 0.05, 0.05, 0.05, 0.28, 0.05, 0.05 }, -50)]           // one stray tap does not move the median
    [InlineData(new[] { 0.29, 0.29, 0.29, 0.29, 0.29, 0.29, 0.29, 0.29 }, -290)]        // just under half a period late
    [InlineData(new[] { 0.31, 0.31, 0.31, 0.31, 0.31, 0.31, 0.31, 0.31 }, 290)]         // past half a period: early for the next click
    public void The_offset_is_the_median_lateness_the_other_way_round(double[] lateness, int offset)
    {
        var taps = new TapOffset(Period);
        for (var i = 0; i < lateness.Length; i++)
        {
            taps.Tap(3 + i * Period + lateness[i]);
        }

        Assert.True(taps.Ready);
        Assert.Equal(offset, taps.OffsetMs);
    }

    [Fact]
    public void Too_few_taps_give_no_offset_yet()
    {
        var taps = new TapOffset(Period);
        for (var i = 0; i < TapOffset.WarmUp + TapOffset.Needed - 1; i++)
        {
            taps.Tap(i * Period + 0.02);
            Assert.False(taps.Ready);
        }

        taps.Tap(10 * Period + 0.02);
        Assert.True(taps.Ready);
        Assert.Equal(-20, taps.OffsetMs);

        taps.Reset();
        Assert.False(taps.Ready);
        Assert.Equal(0, taps.Taps);
    }

    [Fact]
    public void Only_the_latest_taps_count()
    {
        var taps = new TapOffset(Period);
        for (var i = 0; i < 40; i++)
        {
            taps.Tap(i * Period + (i < 20 ? 0.1 : 0.02));
        }

        Assert.Equal(-20, taps.OffsetMs);
    }

    [Fact]
    public void A_huge_lateness_is_held_to_the_largest_offset()
    {
        var taps = new TapOffset(2.0);
        for (var i = 0; i < 10; i++)
        {
            taps.Tap(i * 2.0 + 0.9);
        }

        Assert.Equal(-TapOffset.Largest, taps.OffsetMs);
    }
}
