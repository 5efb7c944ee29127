using System.Text;
using System.Text.RegularExpressions;

namespace Platform;

/// <summary>
/// The debug log: the console (colour tags turned into terminal colours; warnings and errors unless
/// asked for more), a log file in the data folder with every line, and an in-memory capture that tests read. Rich-text colour tags are kept as written in
/// the capture and the file, so callers can check the exact texts they wrote.
/// </summary>
public static partial class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogEntry> CaptureList = new();
    private static StreamWriter? _file;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>Whether lines go to the console; tests switch it off.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>
    /// The least level the console shows. A terminal user needs to hear of warnings and errors; the
    /// info lines are for the log file, and on the console only when asked for (--verbose).
    /// </summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Whether lines are kept in memory for <see cref="Captured"/>.</summary>
    public static bool Capture { get; set; }

    public static IReadOnlyList<LogEntry> Captured
    {
        get
        {
            lock (Gate)
            {
                return CaptureList.ToArray();
            }
        }
    }

    public static void ClearCapture()
    {
        lock (Gate)
        {
            CaptureList.Clear();
        }
    }

    /// <summary>Starts writing the log file; the previous run's file is replaced.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        lock (Gate)
        {
            if (Capture)
            {
                CaptureList.Add(entry);
            }

            _file?.WriteLine($"[{level.ToString().ToLowerInvariant()}] {text}");
            if (ToConsole && level >= ConsoleLevel)
            {
                var console = level == LogLevel.Info ? Console.Out : Console.Error;
                console.WriteLine(ToTerminal(level, text));
            }
        }

        Written?.Invoke(entry);
    }

    /// <summary>Turns "&lt;color=#RRGGBB&gt;text&lt;/color&gt;" into 24-bit terminal colours.</summary>
    public static string ToTerminal(LogLevel level, string text)
    {
        var coloured = ColourTag().Replace(text, m =>
        {
            var hex = m.Groups[1].Value;
            var r = Convert.ToInt32(hex[..2], 16);
            var g = Convert.ToInt32(hex.Substring(2, 2), 16);
            var b = Convert.ToInt32(hex.Substring(4, 2), 16);
            return $"\u001b[38;2;{r};{g};{b}m{m.Groups[2].Value}\u001b[0m";
        });
        return level switch
        {
            LogLevel.Warning => "\u001b[33m" + coloured + "\u001b[0m",
            LogLevel.Error => "\u001b[31m" + coloured + "\u001b[0m",
            _ => coloured,
        };
    }

    [GeneratedRegex("<color=#([0-9a-fA-F]{6})(?:[0-9a-fA-F]{2})?>(.*?)</color>", RegexOptions.Singleline)]
    private static partial Regex ColourTag();
}
