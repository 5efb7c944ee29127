using System.Globalization;
using Platform;

namespace Posebox.Cli;

/// <summary>
/// A timed list of user actions, one a line: wait S, wait-for PATH, click PATH, key down KEY,
/// key up KEY, drop PATH FILE (a file dropped from the desktop on the object), screenshot FILE, quit; '#' starts a comment. PATH is an object's name or a
/// slash-separated tail of its path. KEY is a key's name, in any case: the letters and arrows,
/// Space, Tab, F1, LeftControl, RightControl, Plus, Minus, Question, MediaPlay, MediaPause,
/// MediaNext, MediaPrevious, MediaStop, Other (any key the app gives no meaning) and the rest of
/// <see cref="Key"/>; Ctrl+Q is "key down LeftControl", "key down Q".
/// </summary>
public sealed class Script
{
    public enum Kind
    {
        Wait,
        WaitFor,
        Click,
        KeyDown,
        KeyUp,
        Drop,
        Screenshot,
        Quit,
    }

    public sealed record Step(int Line, Kind Kind, string Argument, double Seconds, Key Key, string File = "")
    {
        public override string ToString() => "line " + Line + " (" + Describe() + ")";

        private string Describe() => Kind switch
        {
            Kind.Wait => "wait " + Seconds.ToString(CultureInfo.InvariantCulture),
            Kind.WaitFor => "wait-for " + Shown.Text(Argument),
            Kind.Click => "click " + Shown.Text(Argument),
            Kind.KeyDown => "key down " + Key,
            Kind.KeyUp => "key up " + Key,
            Kind.Drop => "drop " + Shown.Text(Argument) + " " + Shown.Text(File, LongestPath),
            Kind.Screenshot => "screenshot " + Shown.Text(Argument, LongestPath),
            _ => "quit",
        };
    }

    /// <summary>Paths are named whole in messages, up to the longest a path may be.</summary>
    private const int LongestPath = 4096;

    /// <summary>A script is a list of actions typed by hand or written by a test: a megabyte is tens of thousands of lines.</summary>
    public const long LargestScript = 1 << 20;

    private Script(string source, IReadOnlyList<Step> steps)
    {
        Source = source;
        Steps = steps;
    }

    public string Source { get; }

    public IReadOnlyList<Step> Steps { get; }

    public static Script Load(string path)
    {
        string text;
        try
        {
            text = RegularFile.ReadAllText(path, LargestScript);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(path + ": cannot read the script (" + FileProblem.OfFile(e, path) + ")");
        }

        return Parse(text, path);
    }

    /// <summary>Parses a script; a line that is not an action throws with the file and line named.</summary>
    public static Script Parse(string text, string source)
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            var number = i + 1;
            string Fail(string why) => throw new ScriptException(source + ":" + number + ": " + why);
            string Rest(int from) => words.Length > from ? string.Join(' ', words.Skip(from)) : Fail(Shown.Quoted(words[0]) + " needs an argument");

            switch (words[0].ToLowerInvariant())
            {
                case "wait":
                    if (words.Length != 2 || !double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds >= 0) || double.IsInfinity(seconds))
                    {
                        Fail("'wait' takes a number of seconds, not " + Shown.Quoted(Rest(1)));
                        break;
                    }

                    steps.Add(new Step(number, Kind.Wait, "", seconds, Key.None));
                    break;
                case "wait-for":
                    steps.Add(new Step(number, Kind.WaitFor, Rest(1), 0, Key.None));
                    break;
                case "click":
                    steps.Add(new Step(number, Kind.Click, Rest(1), 0, Key.None));
                    break;
                case "key":
                    if (words.Length != 3 || (words[1] != "down" && words[1] != "up"))
                    {
                        Fail("expected 'key down KEY' or 'key up KEY'");
                        break;
                    }

                    if (!Enum.TryParse<Key>(words[2], true, out var key) || key == Key.None || int.TryParse(words[2], out _))
                    {
                        Fail("unknown key " + Shown.Quoted(words[2]) + " (keys: " + string.Join(", ", Enum.GetNames<Key>().Skip(1)) + ")");
                        break;
                    }

                    steps.Add(new Step(number, words[1] == "down" ? Kind.KeyDown : Kind.KeyUp, "", 0, key));
                    break;
                case "drop":
                    if (words.Length < 3)
                    {
                        Fail("expected 'drop PATH FILE'");
                        break;
                    }

                    steps.Add(new Step(number, Kind.Drop, words[1], 0, Key.None, Rest(2)));
                    break;
                case "screenshot":
                    steps.Add(new Step(number, Kind.Screenshot, Rest(1), 0, Key.None));
                    break;
                case "quit":
                    steps.Add(new Step(number, Kind.Quit, "", 0, Key.None));
                    break;
                default:
                    Fail("unknown action " + Shown.Quoted(words[0]));
                    break;
            }
        }

        return new Script(source, steps);
    }
}

public sealed class ScriptException(string message) : Exception(message);
