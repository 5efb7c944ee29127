using System.Text;
using System.Text.RegularExpressions;

namespace Platform;

/// <summary>
/// The debug log: the console (colour tags turned into terminal colours; warnings and errors unless
/// asked for more), a log file in the data folder with every line, and an in-memory capture that tests read. Rich-text colour tags are kept as written in
/// the capture and the file, so callers can check the exact texts they wrote. When the log file
/// can't be opened or written (a read-only folder, a full disk), that is said once and standard
/// error takes every line the file would have had.
/// </summary>
public static partial class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogEntry> CaptureList = new();
    private static StreamWriter? _file;
    private static string _filePath = "";
    private static bool _fileLost;
    private static bool _consoleLost;
    private static bool _toConsole = true;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>Whether lines go to the console; tests switch it off. Switched on, it is tried again even after a write to it failed.</summary>
    public static bool ToConsole
    {
        get => _toConsole;
        set
        {
            lock (Gate)
            {
                _toConsole = value;
                _consoleLost = false;
            }
        }
    }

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

    /// <summary>Whether the log file could not be opened or written, so standard error has its lines.</summary>
    public static bool FileLost
    {
        get
        {
            lock (Gate)
            {
                return _fileLost;
            }
        }
    }

    /// <summary>
    /// Starts writing the log file; the previous run's file is replaced. A file that can't be opened
    /// is said in one line, and its lines go to standard error.
    /// </summary>
    public static void OpenFile(string path)
    {
        string? lost = null;
        lock (Gate)
        {
            DropFile();
            _fileLost = false;
            _filePath = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(RegularFile.Create(path), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _fileLost = true;
                lost = LostLine(path, e);
            }
        }

        if (lost != null)
        {
            Error(lost);
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            DropFile();
            _fileLost = false;
        }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        string? lost = null;
        lock (Gate)
        {
            if (Capture)
            {
                CaptureList.Add(entry);
            }

            if (_file != null)
            {
                try
                {
                    _file.WriteLine(FileLine(level, text));
                }
                catch (IOException e)
                {
                    DropFile();
                    _fileLost = true;
                    lost = LostLine(_filePath, e);
                }
            }

            try
            {
                if (ToConsole && level >= ConsoleLevel && !_consoleLost)
                {
                    var console = level == LogLevel.Info ? Console.Out : Console.Error;
                    console.WriteLine(ToTerminal(level, text));
                }
                else if (ToConsole && _fileLost && !_consoleLost)
                {
                    Console.Error.WriteLine(FileLine(level, text));
                }
            }
            catch (IOException)
            {
                // The terminal is gone (closed, so the run was hung up): the log file still has every line.
                _consoleLost = true;
            }
        }

        Written?.Invoke(entry);
        if (lost != null)
        {
            Error(lost);
        }
    }

    private static string FileLine(LogLevel level, string text) => $"[{level.ToString().ToLowerInvariant()}] {text}";

    private static string LostLine(string path, Exception e) =>
        "The log file " + path + " can't be written (" + FileProblem.OfFile(e, path) + "); log lines go to standard error";

    // The writer's last line may still sit in its buffer, and flushing it fails as the write did.
    private static void DropFile()
    {
        if (_file == null)
        {
            return;
        }

        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            _file.BaseStream.Dispose();
        }

        _file = null;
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
