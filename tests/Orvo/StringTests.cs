/*
 * Fixes the exact output of the string extensions: colour tags, hex digits, placeholder
 * formatting, currency text and small concatenation helpers. Each test calls one extension on
 * literal input and compares the whole string. The currency tests also describe how a row of a
 * CurrencyFormatter table is chosen, which callers with their own tables rely on.
 */
using Orvo;
using Platform;
using Xunit;

namespace Posebox.Tests.Orvo;

public class StringTests
{
    /// <summary>
    /// Each channel is multiplied by 255 and rounded, so 0.5 gives 127.5, then 128, written 80.
    /// Channels aren't clamped: 2 gives 510, which is 1fe and makes the tag one digit longer.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, "0000ffff")]
    [InlineData(1f, 0.5f, 0f, 1f, "ff8000ff")]
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(2f, 0f, 0f, 1f, "1fe0000ff")]
    public void ColorOfAFloatingColourWritesRoundedChannels(float r, float g, float b, float a, string digits)
    {
        Assert.Equal("<color=#" + digits + ">abc</color>", "abc".color(new Color(r, g, b, a)));
    }

    [Theory]
    [InlineData(255, 16, 0, 255, "ff1000ff")]
    [InlineData(0, 0, 0, 0, "00000000")]
    [InlineData(1, 2, 3, 4, "01020304")]
    public void ColorOfAnEightBitColourWritesTwoDigitsPerChannel(byte r, byte g, byte b, byte a, string digits)
    {
        Assert.Equal("<color=#" + digits + ">x</color>", "x".color(new Color32(r, g, b, a)));
    }

    [Fact]
    public void ColorWithDigitsUsesThemUnchanged()
    {
        Assert.Equal("<color=#00ff00ff>go</color>", "go".color("00ff00ff"));
    }

    /// <summary>
    /// Two digits are a minimum and not a fixed width, so 4095 keeps all three. The second argument
    /// is appended after the digits.
    /// </summary>
    [Theory]
    [InlineData(0, "", "00")]
    [InlineData(10, "", "0a")]
    [InlineData(128, "", "80")]
    [InlineData(255, "", "ff")]
    [InlineData(4095, "", "fff")]
    [InlineData(255, "x", "ffx")]
    public void ToHexWritesAtLeastTwoLowerCaseDigits(int value, string result, string expected)
    {
        Assert.Equal(expected, value.toHex(result));
    }

    [Fact]
    public void FormatFillsPlaceholders()
    {
        Assert.Equal("1 and a", "{0} and {1}".format(1, "a"));
        Assert.Equal("[7]", "[{0}]".format(7));
        // Doubled braces are escapes, so the outer pairs print one brace each and the inner {0} is
        // filled.
        Assert.Equal("{x}", "{{{0}}}".format("x"));
        // Null arguments become empty text, even when a lone null is all that is passed.
        Assert.Equal("a", "a{0}".format(null));
        Assert.Equal("a-", "a{0}-{1}".format(null, null));
        Assert.Equal("1.5", "{0}".format(1.5));
    }

    /// <summary>
    /// The cases are an unclosed brace, an index beyond the single argument, and a placeholder that
    /// is no number.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{1}")]
    [InlineData("{x}")]
    public void FormatRejectsBadPlaceholders(string input)
    {
        Assert.Throws<FormatException>(() => input.format("only one"));
    }

    /// <summary>
    /// The value is first rounded to a whole number, halves away from zero, and then the row with
    /// the smallest maxValue above it is used. So 999.5 becomes 1000 and prints as 1.000K, and
    /// 1000000 is no longer below 1e6 and moves on to M. The decimals keep every digit: three for
    /// K, six for M, nine for B. Values past the last limit stay in B, as 5e12 shows.
    /// </summary>
    [Theory]
    [InlineData(999.4, "999")]
    [InlineData(-2500, "-2500")]
    [InlineData(-0.4, "0")]
    [InlineData(2.5, "3")]
    [InlineData(-2.5, "-3")]
    [InlineData(1500, "1.500K")]
    [InlineData(1050, "1.050K")]
    [InlineData(999.5, "1.000K")]
    [InlineData(999999, "999.999K")]
    [InlineData(1000000, "1.000000M")]
    [InlineData(2500000, "2.500000M")]
    [InlineData(7000000000, "7.000000000B")]
    [InlineData(5e12, "5000.000000000B")]
    public void ToCurrencyWithTheStandardTable(double value, string expected)
    {
        Assert.Equal(expected, value.toCurrency(CurrencyFormatter.Standard));
    }

    [Theory]
    [InlineData(999, "999")]
    [InlineData(-5, "-5")]
    [InlineData(1000, "1.000K")]
    [InlineData(1500, "1.500K")]
    [InlineData(2147483647, "2.147483647B")]
    public void ToCurrencyOfAWholeNumberDoesNotRound(int value, string expected)
    {
        Assert.Equal(expected, value.toCurrency(CurrencyFormatter.Standard));
    }

    [Fact]
    public void TheStandardTableIsBuiltOnce()
    {
        var table = CurrencyFormatter.Standard;
        Assert.Same(table, CurrencyFormatter.Standard);
        Assert.Equal(new[] { 1000d, 1e6, 1e9, 1e12 }, table.Select(row => row.maxValue));
        Assert.Equal(new[] { " ", "K", "M", "B" }, table.Select(row => row.output));
    }

    /// <summary>
    /// Values under 1000 are printed without a suffix, so the blank output of the first standard
    /// row must never show up as a trailing space.
    /// </summary>
    [Theory]
    [InlineData(0d)]
    [InlineData(999d)]
    [InlineData(1000d)]
    [InlineData(123456789d)]
    public void TheFirstRowIsNeverChosen(double value)
    {
        Assert.False(value.toCurrency(CurrencyFormatter.Standard).EndsWith(' '));
    }

    [Fact]
    public void RowOrderDoesNotMatterButTiesGoToTheFirst()
    {
        // The limits decide and not the positions, so a reversed table gives the same text. Only
        // equal limits fall back on order: 1500 is below both 1e6 rows, and the earlier one
        // supplies the suffix.
        var descending = CurrencyFormatter.Standard.Reverse().ToArray();
        Assert.Equal(2500000d.toCurrency(CurrencyFormatter.Standard), 2500000d.toCurrency(descending));

        var ties = new[] { new CurrencyFormatter(1e6, "first"), new CurrencyFormatter(1e6, "second"), new CurrencyFormatter(1e9, "M") };
        Assert.Equal("1.500first", 1500d.toCurrency(ties));
    }

    [Fact]
    public void ToCurrencyNeedsItsTable()
    {
        Assert.Throws<ArgumentNullException>(() => 5d.toCurrency(null!));
        Assert.Throws<ArgumentNullException>(() => 5.toCurrency(null!));
        // Leaving the table out is allowed and gives plain digits; only an explicit null is
        // refused.
        Assert.Equal("1500", 1500d.toCurrency());
    }

    [Fact]
    public void ConcatenationHelpers()
    {
        // The line end is a bare "\n" on all platforms, not Environment.NewLine.
        Assert.Equal("a\n", "a".endline());
        Assert.Equal("(x)", "x".insert("(", ")"));
        Assert.Equal("ab", "b".insertBefore("a"));
        Assert.Equal("ab", "a".insertAfter("b"));
    }
}
