/*
 * Property test of the command-line parser over thousands of generated argument arrays. Lines
 * mixes option names, odd values and a byte-damaged good line; Parse runs the parser on each array
 * while measuring its allocation, then checks either the refusal's message or the ranges of the
 * options it returned.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Posebox.Cli;
using Xunit;

namespace Posebox.Tests.Reliability;

/// <summary>
/// Command lines made of random words, of damaged good lines and of extreme values: parsing gives
/// options within their ranges or one clear line saying what is wrong, never another error, and
/// allocates in proportion to the line.
/// </summary>
public sealed class DamagedCommandLineTests
{
    private const long FixedAllocation = 64 * 1024;

    private const long AllocationPerChar = 16;

    private static readonly string[] Options =
    [
        "--data", "--content", "--headless", "--seconds", "--script", "--trace", "--size", "--scene", "--verbose",
        "--install-desktop-entry", "--help", "-h",
    ];

    /// <summary>
    /// Several sit at an edge: 8192x8192 is the largest size the range check below accepts, and
    /// 8193x8192 is one past it.
    /// </summary>
    private static readonly string[] Values =
    [
        "", " ", "-", "--", "---", "x", "/tmp/posebox", "kit-demo", "540x960", "340x680", "339x680", "8192x8192", "8193x8192",
        "540X960", "540x960x1", "x960", "540x", "0x0", "-540x960", "+540x960", " 540x960", "540 x 960", "99999999999999999999x960",
        "540x4294967296", "2.5", "0", "-1", "1e400", "1e-400", "NaN", "Infinity", "-Infinity", "0x10", "1,5", "٣", "５４０x９６０",
        "\u0000", "\t", "ünïcödé", new string('9', 4096), new string('a', 10000),
    ];

    /// <summary>A good line whose words are damaged as bytes; a line feed separates the arguments.</summary>
    private static readonly byte[] GoodLine = System.Text.Encoding.UTF8.GetBytes(
        string.Join('\n', "--data", "/tmp/posebox data", "--size", "540x960", "--seconds", "2.5", "--headless", "--trace", "run.jsonl", "--verbose"));

    /// <summary>
    /// Damage can hit a line feed too, joining two arguments or splitting one. A line cut to
    /// nothing still splits into one empty argument, not into none.
    /// </summary>
    private static Arbitrary<string[]> Lines =>
        Gen.OneOf(
            Gen.ArrayOf(Gen.OneOf(Gen.Elements(Options), Gen.Elements(Values), Gen.Elements(Options).Select(o => o + "=1"))),
            Gen.OneOf(Damage.RandomBytes(256), Damage.Truncations(GoodLine), Damage.BitFlips(GoodLine)).Select(d => d.Text.Split('\n')))
        .ToArbitrary();

    [Property(MaxTest = 10000)]
    public Property Any_command_line_gives_options_in_range_or_one_clear_line() =>
        Prop.ForAll(Lines, Parse);

    private static void Parse(string[] args)
    {
        Options? options = null;
        OptionsException? refused = null;
        // Only OptionsException is caught, so another exception escapes and fails the property.
        // The catch lies inside the measured call, so a refusal's cost counts towards the bound.
        var allocated = Allocation.OnThisThread(() =>
        {
            try
            {
                // Qualified because the Options array above hides the type's name in this
                // expression.
                options = Posebox.Cli.Options.Parse(args);
            }
            catch (OptionsException e)
            {
                refused = e;
            }
        });

        if (refused != null)
        {
            Assert.False(string.IsNullOrWhiteSpace(refused.Message), "an empty message");
            Assert.DoesNotContain('\n', refused.Message);
            Assert.DoesNotContain('\r', refused.Message);
        }
        else
        {
            Assert.InRange(options!.Width, Posebox.Cli.Options.MinimumWidth, 8192);
            Assert.InRange(options.Height, Posebox.Cli.Options.MinimumHeight, 8192);
            // NaN fails too, since it compares false with both bounds.
            Assert.True(options.Seconds is null or (> 0 and < double.PositiveInfinity), "seconds " + options.Seconds);
        }

        // The added one stands for each argument's separator, so empty arguments count. For
        // "--size" and "540x960" that is 7 + 8 = 15, allowing 65536 + 240 bytes.
        Assert.InRange(allocated, 0, FixedAllocation + AllocationPerChar * args.Sum(a => a.Length + 1));
    }
}
