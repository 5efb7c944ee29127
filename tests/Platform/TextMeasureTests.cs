/*
 * Checks how text is cut to a width, first through TextMeasure.Fit alone and then through labels
 * that draw its result. The expected cut is not written out: the test measures the result, then
 * measures a start one character longer, so it holds whatever widths the font gives.
 */
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

public class TextMeasureTests
{
    /// <summary>
    /// The rows cover text that may fit, a run of spaces at the cut, wide letters, surrogate pairs,
    /// a width of 5 that may leave room for no letter, and empty text in no width.
    /// </summary>
    [Theory]
    [InlineData("Short", 26, 400)]
    [InlineData("A title far too long for the room it is given on the bar", 38, 400)]
    [InlineData("Spaces before the cut       and after", 26, 190)]
    [InlineData("Wide MMMMMMMMMMMMMMMMMMM", 26, 120)]
    [InlineData("Smiles \U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", 26, 120)]
    [InlineData("Too long", 26, 5)]
    [InlineData("", 26, 0)]
    public void A_line_fits_whole_or_as_its_longest_start_with_an_ellipsis(string text, float size, float width)
    {
        var fitted = TextMeasure.Fit(text, size, width);

        if (TextMeasure.Width(text, size) <= width)
        {
            // Text that fits comes back as the same string object, not as an equal copy.
            Assert.Same(text, fitted);
            return;
        }

        Assert.EndsWith(TextMeasure.Ellipsis, fitted);
        // Dropping one char relies on the ellipsis being a single character, not three dots.
        var start = fitted[..^1];
        Assert.StartsWith(start, text);
        Assert.Equal(start.TrimEnd(), start);
        Assert.False(start.Length > 0 && char.IsHighSurrogate(start[^1]), "a pair cut in half: " + fitted);

        // The longest start: with one more character it would not fit; only an ellipsis alone may overflow.
        if (start.Length > 0)
        {
            Assert.True(TextMeasure.Width(fitted, size) <= width, fitted + " is wider than " + width);
        }

        var longer = text[..NextEnd(text, start.Length)].TrimEnd() + TextMeasure.Ellipsis;
        Assert.True(TextMeasure.Width(longer, size) > width, "'" + longer + "' would fit too");
    }

    /// <summary>Where the start that is one visible character longer ends, past any spaces that were dropped.</summary>
    private static int NextEnd(string text, int from)
    {
        // Skipping the spaces matters because the caller trims the end: after "Spaces before the
        // cut" (21 chars) come 7 spaces, so the next start ends at 29, with the "a". Stopping at
        // 22 would be trimmed back to the same start.
        var at = from;
        while (at < text.Length && text[at] == ' ')
        {
            at++;
        }

        at++;
        // A surrogate pair counts as one visible character, so its second half is taken along.
        if (at < text.Length && char.IsLowSurrogate(text[at]))
        {
            at++;
        }

        return Math.Min(at, text.Length);
    }

    /// <summary>
    /// Both labels get the same title, size and 200-unit width, so the Ellipsis flag alone accounts
    /// for the difference in what they draw.
    /// </summary>
    [Fact]
    public void A_label_with_an_ellipsis_draws_what_fits_at_its_size_and_one_without_draws_it_all()
    {
        using var world = new TestWorld();
        var root = new SceneObject("r");
        var cut = new SceneObject("cut", root) { Rect = new RectF(0, 0, 200, 40) }.AddComponent<Label>();
        var whole = new SceneObject("whole", root) { Rect = new RectF(0, 50, 200, 40) }.AddComponent<Label>();
        const string title = "Bopeebo, the long version with every verse";
        foreach (var label in new[] { cut, whole })
        {
            label.Text = title;
            label.FontSize = 30;
        }

        cut.Ellipsis = true;
        world.World.Add(root);
        world.Frames(1);

        var texts = world.World.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToList();
        var drawnCut = texts.Single(c => c.Source == cut);
        Assert.Equal(TextMeasure.Fit(title, 30, 200), drawnCut.Text);
        Assert.EndsWith(TextMeasure.Ellipsis, drawnCut.Text);
        Assert.Equal(30, drawnCut.Size);
        Assert.Equal(title, texts.Single(c => c.Source == whole).Text);

        // A new text is fitted again; one that fits is drawn whole.
        cut.Text = "Bopeebo";
        world.Frames(1);
        Assert.Equal("Bopeebo", world.World.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text && c.Source == cut).Text);
    }
}
