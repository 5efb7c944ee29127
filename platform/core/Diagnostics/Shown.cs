using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Text from outside (a command-line word, a script's line, a value in a file) as a one-line
/// message shows it: control and line-breaking characters as \uXXXX, so the message stays one
/// line, and a long text cut, saying how long it was, so a line stays readable.
/// </summary>
public static class Shown
{
    /// <summary>How much of a long text a message shows.</summary>
    public const int Longest = 200;

    /// <summary>The text, made safe and at most <paramref name="longest"/> characters of it.</summary>
    public static string Text(string text, int longest = Longest)
    {
        ArgumentNullException.ThrowIfNull(text);
        var shown = new StringBuilder(Math.Min(text.Length, longest) + 32);
        var end = Math.Min(text.Length, longest);
        for (var i = 0; i < end; i++)
        {
            var c = text[i];
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                shown.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                shown.Append(c);
            }
        }

        if (text.Length > longest)
        {
            shown.Append("... (").Append(text.Length.ToString("N0", CultureInfo.InvariantCulture)).Append(" characters)");
        }

        return shown.ToString();
    }

    /// <summary>The text as <see cref="Text"/> shows it, in single quotes.</summary>
    public static string Quoted(string text, int longest = Longest) => "'" + Text(text, longest) + "'";
}
