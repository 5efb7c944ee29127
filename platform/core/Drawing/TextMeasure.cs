namespace Platform;

/// <summary>
/// The width of text as it will be drawn, and a line cut to a width with an ellipsis. The window
/// measures with the font it draws with (<see cref="Use"/>); without one, widths come from the
/// shipped font's proportions, close enough to lay out by.
/// </summary>
public static class TextMeasure
{
    public const string Ellipsis = "\u2026";

    private static ITextMeasure _measure = Proportions.Instance;

    /// <summary>The measure of the font text is drawn with; null goes back to the proportions.</summary>
    public static void Use(ITextMeasure? measure) => _measure = measure ?? Proportions.Instance;

    public static float Width(ReadOnlySpan<char> text, float size) => text.IsEmpty || size <= 0 ? 0 : _measure.Width(text, size);

    /// <summary>
    /// <paramref name="text"/> as it fits in <paramref name="width"/> at <paramref name="size"/>:
    /// whole when it fits, else its longest start that fits with an ellipsis after it (trailing
    /// spaces dropped), or the ellipsis alone. The text itself comes back when it fits, so a caller
    /// that keeps the result allocates only when a text is cut.
    /// </summary>
    public static string Fit(string text, float size, float width)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Width(text, size) <= width)
        {
            return text;
        }

        var room = width - Width(Ellipsis, size);
        var low = 0;
        var high = text.Length;
        while (low < high)
        {
            var middle = (low + high + 1) / 2;
            if (Width(text.AsSpan(0, middle), size) <= room)
            {
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }

        // Never half of a pair that makes one character.
        if (low > 0 && char.IsHighSurrogate(text[low - 1]))
        {
            low--;
        }

        return text.AsSpan(0, low).TrimEnd().ToString() + Ellipsis;
    }

    /// <summary>DejaVu Sans's advances, by kind of character, as shares of the size.</summary>
    private sealed class Proportions : ITextMeasure
    {
        public static readonly Proportions Instance = new();

        public float Width(ReadOnlySpan<char> text, float size)
        {
            var em = 0f;
            foreach (var c in text)
            {
                em += c switch
                {
                    ' ' => 0.32f,
                    'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.3f,
                    'f' or 't' or 'r' or 'I' or '(' or ')' => 0.4f,
                    'm' or 'w' or 'M' or 'W' => 0.95f,
                    >= '0' and <= '9' => 0.64f,
                    >= 'A' and <= 'Z' => 0.72f,
                    '\u2026' => 1f,
                    _ => 0.61f,
                };
            }

            return em * size;
        }
    }
}
