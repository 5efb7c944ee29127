/*
 * Covers the small value helpers: rounding, clamping and logarithms on numbers, the vector and
 * colour operations, null checks, array helpers, random picks, and the DateTime type of Orvo,
 * aliased here as ODateTime to keep it apart from System.DateTime. Nearly all tests are
 * independent calls with literal results. Several helpers with similar names round in different
 * directions, and the cases are chosen to show those differences. Only the pointer test needs a
 * running world, and only the random test sets the shared generator's seed.
 */
using System.Numerics;
using Orvo;
using Platform;
using Posebox.Tests.Support;
using Xunit;
using ODateTime = Orvo.DateTime;

namespace Posebox.Tests.Orvo;

public class ValueHelperTests
{
    /// <summary>
    /// Exists because Lerp is called on a Behaviour. Its instance is never added to a world.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// The quotient is rounded up and multiplied back: 7 / 5 = 1.4 becomes 2, which gives 10, and
    /// 0.3 / 0.25 = 1.2 gives 0.5. A step of zero returns the value unchanged instead of dividing.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 10f)]
    [InlineData(10f, 5f, 10f)]
    [InlineData(0f, 5f, 0f)]
    [InlineData(3.5f, 0f, 3.5f)]
    [InlineData(-1.25f, 0f, -1.25f)]
    [InlineData(0.3f, 0.25f, 0.5f)]
    public void FloatRoundToRoundsUpToAStep(float value, float step, float expected)
    {
        Assert.Equal(expected, value.roundTo(step));
    }

    [Theory]
    [InlineData(9, 5, 10)]
    [InlineData(10, 5, 10)]
    [InlineData(4, 0, 4)]
    public void IntRoundToRoundsUpToAStep(int value, int step, int expected)
    {
        Assert.Equal(expected, value.roundTo(step));
    }

    /// <summary>
    /// Rounds toward negative infinity: -7 / 5 = -1.4 becomes -2, which gives -10. A step of zero
    /// returns the value as it is.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 5f)]
    [InlineData(10f, 5f, 10f)]
    [InlineData(3f, 0f, 3f)]
    [InlineData(-7f, 5f, -10f)]
    public void FloatFloorToRoundsDownToAStep(float value, float step, float expected)
    {
        Assert.Equal(expected, value.floorTo(step));
    }

    /// <summary>
    /// Differs from floorTo below zero: the quotient -1.4 is cut to -1, which gives -5 and not -10.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 5f)]
    [InlineData(-7f, 5f, -5f)]
    [InlineData(10f, 5f, 10f)]
    public void FloatFloorGoesTowardZero(float value, float target, float expected)
    {
        Assert.Equal(expected, value.floor(target));
    }

    /// <summary>
    /// There is no special case for zero here, unlike in floorTo, so callers have to rule out a
    /// zero target themselves.
    /// </summary>
    [Fact]
    public void FloatFloorWithATargetOfZeroIsNotANumber()
    {
        Assert.True(float.IsNaN(7f.floor(0f)));
    }

    [Theory]
    [InlineData(7, 5, 5)]
    [InlineData(-7, 5, -5)]
    [InlineData(15, 5, 15)]
    public void IntFloorGoesTowardZero(int value, int target, int expected)
    {
        Assert.Equal(expected, value.floor(target));
    }

    [Fact]
    public void FloatHelpers()
    {
        Assert.Equal(2f, (-2f).abs());
        Assert.Equal(0f, 0f.abs());
        Assert.Equal(3f, 2f.distance(-1f));
        Assert.Equal(8f, 2f.pow(3));
        // With a float exponent the result is a whole number: 1.5 to the power of 2.5 is about
        // 2.76 and comes back as 3.
        Assert.Equal(3, 1.5f.pow(2.5f));
        Assert.Equal(4, 2f.pow(2f));
        Assert.Equal(3f, 9f.sqrt());
        Assert.Equal(3f, 2.1f.ceil());
        Assert.Equal(-2f, (-2.9f).ceil());
        Assert.Equal(3f, 8f.log(2), 5);
        // The fraction is dropped, since log2 of 10 is about 3.32, whereas log with a base keeps
        // it and is compared to five decimals.
        Assert.Equal(3f, 10f.log2());
        // A double outside the float range stops at the largest finite float, where a plain cast
        // would give infinity.
        Assert.Equal(float.MaxValue, 1e300.toFloat());
        Assert.Equal(float.MinValue, (-1e300).toFloat());
        Assert.Equal(0.5f, 0.5.toFloat());
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(12f, 0f, 10f, 10f)]
    public void FloatClamp(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, value.clamp(min, max));
    }

    [Fact]
    public void FloatClampDefaultsToTheWholeFloatRange()
    {
        Assert.Equal(-3e38f, (-3e38f).clamp());
        // The default limits are the finite extremes, so even a clamp without arguments changes an
        // infinity.
        Assert.Equal(float.MinValue, float.NegativeInfinity.clamp());
    }

    [Theory]
    [InlineData(1.5f, 20d)]
    [InlineData(-1f, 10d)]
    [InlineData(0.5f, 15d)]
    public void FloatLerpClampsT(float t, double expected)
    {
        var host = new Host();
        Assert.Equal(expected, host.Lerp(10, 20, t));
    }

    [Theory]
    [InlineData(123d, new double[] { 1, 2, 3 })]
    [InlineData(100d, new double[] { 1, 0, 0 })]
    [InlineData(7d, new double[] { 7 })]
    [InlineData(0d, new double[] { 0 })]
    public void GetDigitsYieldsDecimalDigits(double source, double[] digits)
    {
        var sequence = source.GetDigits();
        Assert.Equal(digits, sequence.ToArray());
        // The second pass checks that the sequence can be enumerated again with the same result,
        // so it must not use up its source value.
        Assert.Equal(digits, sequence.ToArray());
    }

    /// <summary>
    /// 1000 in base 10 is the delicate case: Math.Log(1000, 10) comes out just below 3, so simply
    /// cutting off the fraction would give 2. Still, 10 in base 2, about 3.32, has to give 3.
    /// </summary>
    [Theory]
    [InlineData(8, 2, 3)]
    [InlineData(1000, 10, 3)]
    [InlineData(10, 2, 3)]
    public void IntLog(int value, int @base, int expected)
    {
        Assert.Equal(expected, value.log(@base));
    }

    [Fact]
    public void IntHelpers()
    {
        Assert.Equal(3, 10.log2());
        Assert.Equal(5, (-5).abs());
        // The positive counterpart, 2147483648, doesn't fit in an int, so this throws instead of
        // returning a negative number.
        Assert.Throws<OverflowException>(() => int.MinValue.abs());
        // Halves go to the even neighbour, so 2.5 gives 2 while 3.5 gives 4. The currency text
        // rounds halves differently.
        Assert.Equal(2, 2.5f.round());
        Assert.Equal(4, 3.5f.round());
        // Without a target, floor goes down to the next whole number, not toward zero.
        Assert.Equal(-3, (-2.5f).floor());
        Assert.Equal(200, ((byte)200).toInt());
    }

    [Theory]
    [InlineData(12, 0, 10, 10)]
    [InlineData(-3, 0, 10, 0)]
    [InlineData(4, 0, 10, 4)]
    public void IntClamp(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, value.clamp(min, max));
    }

    [Fact]
    public void IntClampDefaultsLeaveTheValue()
    {
        Assert.Equal(int.MinValue, int.MinValue.clamp());
        Assert.Equal(12, 12.clamp());
    }

    /// <summary>
    /// NaN means "leave this component alone" and is also the default, so set() changes nothing and
    /// set(0) changes only x. As a result NaN can't be stored through this method.
    /// </summary>
    [Fact]
    public void Vec3SetKeepsComponentsGivenAsNotANumber()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 9), v.set(float.NaN, float.NaN, 9));
        Assert.Equal(v, v.set());
        Assert.Equal(new Vector3(0, 2, 3), v.set(0));
    }

    [Fact]
    public void Vec2Operations()
    {
        Assert.Equal(new Vector2(2, 4), new Vector2(2.5f, 3.5f).round());
        Assert.Equal(new Vector2(2, 3.5f), new Vector2(2.5f, 3.5f).round(y: false));
        // Makes each component negative rather than flipping its sign: -4 stays -4. Passing false
        // for an axis leaves that axis untouched, here and in round and abs.
        Assert.Equal(new Vector2(-3, -4), new Vector2(3, -4).neg());
        Assert.Equal(new Vector2(-3, 4), new Vector2(3, 4).neg(y: false));
        Assert.Equal(new Vector2(3, -4), new Vector2(-3, -4).abs(y: false));
        // Vector floor goes down, so -1.2 becomes -2, in contrast to the float overload that takes
        // a target.
        Assert.Equal(new Vector2(1, -2), new Vector2(1.7f, -1.2f).floor());
        Assert.Equal(new Vector2(10, 10), Vector2.Zero.lerp(new Vector2(10, 10), 2f));
        Assert.Equal(new Vector2(5, 5), Vector2.Zero.lerp(new Vector2(10, 10), 0.5f));
        Assert.Equal(new Vector2(7, 1), new Vector2(7, 1).set());
    }

    [Fact]
    public void Vec3Operations()
    {
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(-1, -2, -3).abs());
        Assert.Equal(new Vector3(1, -2, 3), new Vector3(-1, -2, -3).abs(y: false));
        Assert.Equal(new Vector3(2, 4, 2.5f), new Vector3(2.5f, 3.5f, 2.5f).round(z: false));
        Assert.Equal(new Vector3(1, -2, 0), new Vector3(1.5f, -1.5f, 0.5f).floor());
        // A t below zero is treated as zero, so the result is the start vector and the difference
        // vanishes.
        Assert.Equal(Vector3.Zero, new Vector3(10, 10, 10).lerp(Vector3.One, -1f) - new Vector3(10, 10, 10));
        Assert.Equal(new Vector3(0, 5, 10), new Vector3(-1, 5, 12).clamp(Vector3.Zero, new Vector3(10, 10, 10)));
    }

    /// <summary>
    /// Channels are scaled and cut to whole numbers before they are compared, so closeness alone
    /// doesn't decide. 0.4999 is only 0.0001 away from 0.5 but falls into the step below, while
    /// 0.5019 is further away and shares its step.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5019f, true)]
    [InlineData(0.5f, 0.4999f, false)]
    [InlineData(1f, 1f, true)]
    public void ColorCompareTruncatesScaledChannels(float a, float b, bool same)
    {
        Assert.Equal(same, new Color(a, 0, 0, 1).ColorCompare(new Color(b, 0, 0, 1)));
    }

    [Fact]
    public void ColorCompareWithACoarserAccuracy()
    {
        // With an accuracy of 10, 0.5 and 0.59 both cut to 5, while 0.61 cuts to 6.
        Assert.True(new Color(0.5f, 0, 0, 1).ColorCompare(new Color(0.59f, 0, 0, 1), 10));
        Assert.False(new Color(0, 0.5f, 0, 1).ColorCompare(new Color(0, 0.61f, 0, 1), 10));
    }

    /// <summary>
    /// The receiver is the radius. For (0.6, 0.6) the squared distance is 0.72, which is inside 1
    /// whatever z holds; a point exactly on the edge counts as outside.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.6f, 50f, true)]
    [InlineData(1f, 0f, 0f, false)]
    [InlineData(0.99f, 0f, 0f, true)]
    public void InsideCircleIsStrictAndIgnoresDepth(float x, float y, float z, bool inside)
    {
        Assert.Equal(inside, 1f.insideCircle(Vector3.Zero, new Vector3(x, y, z)));
    }

    [Fact]
    public void NullPtrForms()
    {
        Assert.True(((object?)null).nullPtr());
        Assert.False("x".nullPtr());
        // An empty array counts as null, unlike an empty check on other objects, so a true result
        // doesn't mean the reference is null.
        Assert.True(System.Array.Empty<int>().nullPtr());
        Assert.True(((int[]?)null).nullPtr());
        Assert.False(new[] { 1 }.nullPtr());

        var calls = 0;
        Assert.False("x".nullPtr(() => calls++));
        Assert.True(((object?)null).nullPtr(() => calls++));
        // The callback runs whether or not the value is null, hence two calls. The overload taking
        // a bool callback passes on the result, so the caller can tell the cases apart.
        Assert.Equal(2, calls);

        var seen = new List<bool>();
        Assert.True(System.Array.Empty<int>().nullPtr(seen.Add));
        Assert.False(new[] { 1 }.nullPtr(seen.Add));
        Assert.Equal(new[] { true, false }, seen);

        // The callback is required even when the value isn't null. The cast picks the overload
        // without a parameter.
        Assert.Throws<ArgumentNullException>(() => "x".nullPtr((Action)null!));
    }

    [Fact]
    public void PointerOverTheInterfaceHitsAControl()
    {
        using var world = new TestWorld();
        var host = world.Host;
        var panel = new SceneObject("panel") { Rect = new RectF(0, 0, 100, 100) };
        panel.AddComponent<Button>();
        host.World.Add(panel);

        host.World.Input.QueuePointerMove(50, 50);
        // Queued pointer moves take effect only when the host steps, so each move needs a Step
        // before the query. The first point lies inside the 100 by 100 panel, the second outside
        // it.
        host.Step();
        Assert.True(host.World.Input.IsPointerOverUIObject());

        host.World.Input.QueuePointerMove(500, 500);
        host.Step();
        Assert.False(host.World.Input.IsPointerOverUIObject());
    }

    [Fact]
    public void ArrayHelpers()
    {
        var values = new[] { 1, 2, 3 };
        // The array is overwritten in place and returned for chaining, so the caller's own data is
        // lost.
        Assert.Same(values, values.clear());
        Assert.Equal(new[] { 0, 0, 0 }, values);
        Assert.Equal(new[] { 9, 9, 9 }, values.clear(9));

        var seen = new List<string>();
        new[] { "a", "b" }.forEach(s => seen.Add(s));
        new[] { "a", "b" }.forEach((s, i) => seen.Add(s + i));
        Assert.Equal(new[] { "a", "b", "a0", "b1" }, seen);
    }

    [Fact]
    public void GetRandomElementDrawsEveryElementAndFailsOnEmpty()
    {
        // A fixed seed makes the 200 draws repeatable. With four candidates, that many draws
        // should reach both ends of the range, which would reveal an off-by-one in the index.
        Rng.Seed(7);
        var drawn = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            drawn.Add(Enumerable.Range(10, 4).GetRandomElement());
        }

        Assert.Equal(new HashSet<int> { 10, 11, 12, 13 }, drawn);
        Assert.Throws<ArgumentOutOfRangeException>(() => Enumerable.Empty<int>().GetRandomElement());
    }

    /// <summary>
    /// Years count 365 days and months 30. 90061 is 86400 + 3600 + 60 + 1, one of each unit from
    /// days down. A negative total borrows from the year: -10 becomes year -1 plus 31535990
    /// seconds, which is 12 months, 4 days and 23:59:50. Fractions of a second are dropped.
    /// </summary>
    [Theory]
    [InlineData(90061d, 0, 0, 1, 1, 1, 1)]
    [InlineData(-10d, -1, 12, 4, 23, 59, 50)]
    [InlineData(59.9d, 0, 0, 0, 0, 0, 59)]
    [InlineData(31536000d + 2592000d, 1, 1, 0, 0, 0, 0)]
    public void DurationFromSeconds(double total, int year, int month, int day, int hour, int minute, int second)
    {
        Assert.Equal(new ODateTime(year, month, day, hour, minute, second), new ODateTime(total));
    }

    [Fact]
    public void DurationTotals()
    {
        var d = new ODateTime(90061);
        // Each total expresses the whole duration in one unit, fraction included, and not just
        // that unit's field.
        Assert.Equal(90061d, d.TotalSeconds);
        Assert.Equal(90061d / 60, d.TotalMinutes);
        Assert.Equal(90061d / 3600, d.TotalHour);
        Assert.Equal(1.0424, d.TotalDays, 4);
    }

    [Fact]
    public void CalendarValuesSubtractInFixedUnits()
    {
        ODateTime march = new System.DateTime(2024, 3, 1);
        ODateTime february = new System.DateTime(2024, 2, 28);
        // The real calendar has 2 days between these dates, as 2024 is a leap year. With 30-day
        // months they lie at 91 and 88 days within the year, so the result is 3.
        Assert.Equal(new ODateTime(0, 0, 3, 0, 0, 0), march - february);
    }

    /// <summary>
    /// At exact midnight the answer is a full 24 hours and not zero, so a countdown starts over at
    /// that moment.
    /// </summary>
    [Theory]
    [InlineData(23, 59, 59, 0, 0, 1)]
    [InlineData(0, 0, 0, 24, 0, 0)]
    [InlineData(12, 30, 0, 11, 30, 0)]
    public void TimeUntilNextDay(int hour, int minute, int second, int h, int m, int s)
    {
        Assert.Equal(new ODateTime(0, 0, 0, h, m, s), new ODateTime(2024, 1, 1, hour, minute, second).TimeUntilNextDay());
    }

    [Fact]
    public void ToStringAndEquality()
    {
        var value = new ODateTime(new System.DateTime(2024, 3, 5, 9, 7, 3));
        // The order is day, month, year, then the time, without leading zeros.
        Assert.Equal("5/3/2024/9:7:3", value.ToString());
        Assert.True(value == new ODateTime(2024, 3, 5, 9, 7, 3));
        Assert.True(value != new ODateTime(2024, 3, 5, 9, 7, 4));
    }

    [Fact]
    public void IsTheDayPassedComparesFieldByField()
    {
        var today = System.DateTime.Now;
        Assert.False(new ODateTime(today).IsTheDayPassed());
        Assert.True(new ODateTime(today.AddDays(-1)).IsTheDayPassed());

        var now = new System.DateTime(2024, 3, 20);
        // A single smaller field is enough: day 10 is below 20, so the tenth of May counts as
        // passed in March. The 25th has no smaller field and doesn't. This is no chronological
        // comparison.
        Assert.True(new ODateTime(2024, 5, 10, 0, 0, 0).IsTheDayPassed(now));
        Assert.False(new ODateTime(2024, 5, 25, 0, 0, 0).IsTheDayPassed(now));
    }
}
