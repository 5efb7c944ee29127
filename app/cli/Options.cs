using System.Globalization;

namespace Posebox.Cli;

/// <summary>The command line: posebox [--data DIR] [--content DIR] [--headless] [--seconds S] [--script FILE] [--trace FILE] [--size WxH] [--scale S] [--scene NAME] [--verbose]</summary>
public sealed class Options
{
    public static readonly string Usage =
        "usage: posebox [options]\n" +
        "  --data DIR      keep preferences, saves, logs and generated content in DIR\n" +
        "                  (default: $XDG_DATA_HOME/posebox or ~/.local/share/posebox on\n" +
        "                  Linux, %LOCALAPPDATA%\\Posebox on Windows, ~/Library/Application\n" +
        "                  Support/Posebox on macOS)\n" +
        "  --content DIR   play the content pack in DIR (a folder with pack.json)\n" +
        "                  instead of the generated default pack\n" +
        "  --headless      run without a window and without sound, in real time\n" +
        "  --seconds S     quit after S seconds\n" +
        "  --script FILE   play the timed user actions in FILE\n" +
        "  --trace FILE    write what happens (signals, poses, scenes, log lines) to FILE as JSON lines\n" +
        "  --size WxH      window size in pixels, at least 340x600 (default: as it was\n" +
        "                  last closed, at first 540x960)\n" +
        "  --scene NAME    start on a scene other than the loading scene (kit-demo)\n" +
        "  --verbose       show every log line on the console, not only warnings and errors\n" +
        "                  (every line always goes to player.log in the data folder)\n" +
        "  --install-desktop-entry\n" +
        "                  add Posebox to a Linux desktop's launcher, then exit: under\n" +
        "                  $XDG_DATA_HOME (default ~/.local/share) it writes\n" +
        "                  applications/posebox.desktop, the icon, and posebox/launch.sh,\n" +
        "                  the script the entry runs: in a clone it starts the Release\n" +
        "                  build (building it when missing), else this published app\n" +
        "  --help          show this help\n" +
        "  posebox add FILE --character N, posebox restore --character N\n" +
        "                  a song of your own for the character on row N, or its song back\n" +
        "                  (posebox add --help tells more); or drop the file on the row\n" +
        "exit codes: 0 done, 1 the desktop entry could not be written or a song could not be\n" +
        "  added, 2 a bad option or value (an empty one too), no display without --headless\n" +
        "  or the display lost, 3 a script stopped, 4 another copy of Posebox is\n" +
        "  running with the same data folder\n" +
        "\n" +
        KeysHelp();

    /// <summary>The smallest window at which every text is still readable in either layout.</summary>
    public const int MinimumWidth = Posebox.Scenes.GameLayout.MinimumWindowWidth;

    public const int MinimumHeight = Posebox.Scenes.GameLayout.MinimumWindowHeight;

    public string? DataFolder { get; private set; }

    public string? ContentFolder { get; private set; }

    public bool Headless { get; private set; }

    public double? Seconds { get; private set; }

    public string? ScriptFile { get; private set; }

    public string? TraceFile { get; private set; }

    public int Width { get; private set; } = 540;

    /// <summary>The user's factor on the desktop's scale (--scale).</summary>
    public float Scale { get; private set; } = 1;

    public int Height { get; private set; } = 960;

    /// <summary>Whether --size was given; otherwise the window opens as it was last closed.</summary>
    public bool SizeGiven { get; private set; }

    public string? Scene { get; private set; }

    public bool Verbose { get; private set; }

    public bool Help { get; private set; }

    public bool InstallDesktopEntry { get; private set; }

    /// <summary>The window's keys, one a line: the same list F1 shows in the window.</summary>
    private static string KeysHelp()
    {
        return Posebox.UI.KeyBindings.Text("keys, in the window (F1 or ? lists them there too):")
            + "\n  closing the window quits too; the music plays on while it is minimised";
    }

    /// <summary>Parses the arguments; a bad option or value throws <see cref="OptionsException"/> with one clear line.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var options = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new OptionsException(arg + " needs a value");
                }

                return NotEmpty(arg, args[++i]);
            }

            switch (arg)
            {
                case "--data":
                    options.DataFolder = Value();
                    break;
                case "--content":
                    options.ContentFolder = Value();
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--seconds":
                    var text = Value();
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || double.IsInfinity(seconds))
                    {
                        throw new OptionsException("--seconds takes a positive number of seconds, not " + Quoted(text));
                    }

                    options.Seconds = seconds;
                    break;
                case "--script":
                    options.ScriptFile = Value();
                    break;
                case "--trace":
                    options.TraceFile = Value();
                    break;
                case "--size":
                    var size = Value();
                    var parts = size.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < MinimumWidth || h < MinimumHeight || w > 8192 || h > 8192)
                    {
                        throw new OptionsException("--size takes WIDTHxHEIGHT in pixels from " + MinimumWidth + "x" + MinimumHeight + " to 8192x8192, not " + Quoted(size));
                    }

                    options.Width = w;
                    options.Height = h;
                    options.SizeGiven = true;
                    break;
                case "--scale":
                    var factor = Value();
                    if (!float.TryParse(factor, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !(scale >= 0.5f) || !(scale <= 4f))
                    {
                        throw new OptionsException("--scale takes a factor from 0.5 to 4, not " + Quoted(factor));
                    }

                    options.Scale = scale;
                    break;
                case "--scene":
                    options.Scene = Value();
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--install-desktop-entry":
                    options.InstallDesktopEntry = true;
                    break;
                case "--help":
                case "-h":
                    options.Help = true;
                    break;
                default:
                    throw new OptionsException("unknown option " + Quoted(arg));
            }
        }

        return options;
    }

    /// <summary>An option's value as given; an empty one (--data '') names no folder or file, and is a bad value.</summary>
    internal static string NotEmpty(string option, string value) =>
        value.Length > 0 ? value : throw new OptionsException(option + " needs a value, and '' is empty");

    private static string Quoted(string word) => Platform.Shown.Quoted(word);
}

public sealed class OptionsException(string message) : Exception(message);
