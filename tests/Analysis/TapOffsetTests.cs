using Posebox.Analysis;
using Xunit;

namespace Posebox.Tests.Analysis;

[Collection(nameof(TapOffsetTests))]
public class TapOffsetTests
{
    private const double Period = 0.6;

    /// <summary>A hand's unevenness: the same few milliseconds either way each run, up to <paramref name="most"/> seconds.</summary>
    private static double[] Jitter(int count, double most, int seed)
    {
        var random = new Random(seed);
        var jitter = new double[count];
        for (var i = 0; i < count; i++)
        {
            jitter[i] = (random.NextDouble() * 2 - 1) * most;
        }

        return jitter;
    }

    /// <summary>Taps <paramref name="late"/> seconds after each click from click <paramref name="first"/> on, each moved by its jitter; the offsets shown after each.</summary>
    private static List<int> TapAlong(TapOffset taps, int first, double late, double[] jitter)
    {
        var shown = new List<int>();
        for (var i = 0; i < jitter.Length; i++)
        {
            taps.Tap((first + i) * Period + late + jitter[i]);
            shown.Add(taps.OffsetMs);
        }

        return shown;
    }

    /// <summary>Steady taps at a known lateness, a hand's jitter of ±15 ms, a first tap far off and a stray one among them.</summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.04)]
    [InlineData(0.08)]
    [InlineData(0.12)]
    [InlineData(-0.05)]
    public void Steady_taps_read_their_lateness_whatever_strays_among_them(double late)
    {
        var lateness = Jitter(14, 0.015, seed: (int)(late * 1000) + 7);
        lateness[4] += 0.2;
        lateness[9] += 0.11;
        var taps = new TapOffset(Period);

        var shown = TapAlong(taps, 3, late, lateness);

        Assert.True(taps.Ready);
        Assert.InRange(shown[^1], -late * 1000 - 5, -late * 1000 + 5);
        Assert.InRange(shown[9], -late * 1000 - 5, -late * 1000 + 5);
    }

    [Fact]
    public void The_readout_holds_still_while_the_taps_are_steady()
    {
        var taps = new TapOffset(Period);
        var shown = TapAlong(taps, 0, 0.06, Jitter(40, 0.01, seed: 3));

        var steady = shown.Skip(TapOffset.WarmUp + TapOffset.Needed).ToList();
        var changes = steady.Zip(steady.Skip(1)).Count(pair => pair.First != pair.Second);
        Assert.True(changes <= 3, "the offset shown changed " + changes + " times in " + steady.Count + " steady taps: " + string.Join(", ", steady));
        Assert.All(steady, offset => Assert.InRange(offset, -65, -55));
    }

    /// <summary>After a change of lateness, either way, by a little or a lot, the estimate has followed within eight taps.</summary>
    [Theory]
    [InlineData(0.04, 0.12)]
    [InlineData(0.12, 0.0)]
    [InlineData(0.02, 0.05)]
    [InlineData(0.08, -0.06)]
    public void After_a_change_of_lateness_the_estimate_follows_within_eight_taps(double before, double after)
    {
        var taps = new TapOffset(Period);
        TapAlong(taps, 0, before, Jitter(20, 0.008, seed: 11));
        Assert.InRange(taps.OffsetMs, -before * 1000 - 5, -before * 1000 + 5);

        var shown = TapAlong(taps, 20, after, Jitter(8, 0.008, seed: 12));

        Assert.InRange(shown[^1], -after * 1000 - 5, -after * 1000 + 5);
    }

    [Fact]
    public void Taps_near_half_a_period_late_stay_with_their_own_click()
    {
        // Around 300 ms late the nearest click flips from tap to tap; the grid read around the
        // taps keeps them together rather than averaging -300 and +300 into nothing.
        var taps = new TapOffset(Period);
        var jitter = Jitter(12, 0.012, seed: 5);
        for (var i = 0; i < jitter.Length; i++)
        {
            taps.Tap(i * Period + 0.3 + jitter[i]);
            Assert.False(taps.LastWasStray, "tap " + i + " was left out");
        }

        Assert.InRange(Math.Abs(taps.OffsetMs), 295, 305);
    }

    [Fact]
    public void A_stray_tap_says_so_and_does_not_move_the_offset()
    {
        var taps = new TapOffset(Period);
        TapAlong(taps, 0, 0.05, new double[10]);
        Assert.Equal(-50, taps.OffsetMs);

        taps.Tap(10 * Period + 0.2);

        Assert.True(taps.LastWasStray);
        Assert.Equal(-50, taps.OffsetMs);
        taps.Tap(11 * Period + 0.05);
        Assert.False(taps.LastWasStray);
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
