using System.Text.Json;
using Platform;
using Posebox.Settings;

namespace Posebox.Sessions;

/// <summary>
/// Where the user was when the app last closed: the character, the place in its song, shuffle and
/// loop, the screen shown and the window, as the rows of <see cref="UserSettings"/> whose store is
/// the session declare them. Kept in "session.json" in the data folder, written whole to a
/// temporary file and moved over the old one, so a crash mid-write leaves the previous state; a
/// save while the user goes on is written off the frame once the changes settle.
/// </summary>
public sealed class Session
{
    public const string FileName = "session.json";

    public const string ListScreen = "list";
    public const string TestScreen = "test";

    // A session is a few hundred bytes; anything much larger is not one.
    private const long LargestFile = 1 << 20;

    private static Session? _current;

    // The last write failed and was said; the session is saved as the user goes, and once is enough.
    // Written by the thread that writes.
    private static volatile bool _writeFailed;

    private static readonly WriteBehind Writer = new(WriteFile);

    // The session as the file holds it, in the form this run writes: a save that would write the
    // same again leaves the file alone.
    private string? _onDisk;
    private string? _onDiskAt;

    public int Character { get; set; } = UserSettings.Character.Default;

    /// <summary>Seconds into the character's song.</summary>
    public float Position { get; set; } = UserSettings.Position.Default;

    public bool Shuffle { get; set; } = UserSettings.Shuffle.Default;

    public bool Loop { get; set; } = UserSettings.Loop.Default;

    /// <summary><see cref="ListScreen"/> or <see cref="TestScreen"/>.</summary>
    public string Screen { get; set; } = UserSettings.Screen.Default;

    /// <summary>The window's place and size in pixels; null until a window has been closed.</summary>
    public WindowPlace? Window { get; set; }

    public static string FilePath => Path.Combine(App.DataFolder, FileName);

    /// <summary>This run's session, read from the data folder on first use.</summary>
    public static Session Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    /// <summary>Writes what waits to be written, and forgets this run's session, so the next use reads the data folder again.</summary>
    public static void Forget()
    {
        Flush();
        _current = null;
        _writeFailed = false;
    }

    /// <summary>
    /// Readies the JSON form once, on any thread: its first use builds converters and compiles
    /// their code, tens of milliseconds that would otherwise fall in the first save, in a frame.
    /// </summary>
    public static void PrepareJson() => _ = JsonSerializer.Serialize(new Session(), SessionJson.Default.Session);

    /// <summary>The session of the last run; a missing file is a first run, a damaged one is said once and replaced.</summary>
    public static Session Load()
    {
        var path = FilePath;

        // Something other than a file in its place can be neither read nor written; the first write says so.
        if (RegularFile.KindOf(path) is not (RegularFile.Kind.File or RegularFile.Kind.Unknown))
        {
            return new Session();
        }

        try
        {
            var session = JsonSerializer.Deserialize(RegularFile.ReadAllText(path, LargestFile), SessionJson.Default.Session) ?? new Session();

            // What the rows do not allow is taken to the nearest they do; the window is checked where it is used.
            session.Character = UserSettings.Character.Usable(session.Character);
            session.Position = UserSettings.Position.Usable(session.Position);
            session.Screen = UserSettings.Screen.Usable(session.Screen);
            session._onDisk = JsonSerializer.Serialize(session, SessionJson.Default.Session);
            session._onDiskAt = path;
            return session;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning(path + " could not be read (" + (e is JsonException or NotSupportedException ? e.Message : FileProblem.OfFile(e, path)) + "); starting from the first character");
            return new Session();
        }
    }

    /// <summary>
    /// Writes the session, now or (<paramref name="soon"/>) off the frame once the changes settle;
    /// a failure is logged once, never thrown: losing the place is not worth stopping the app.
    /// </summary>
    public void Save(bool soon = false)
    {
        var path = FilePath;
        var json = JsonSerializer.Serialize(this, SessionJson.Default.Session);
        if (json == _onDisk && path == _onDiskAt && !_writeFailed)
        {
            // Handed over already; a save now does not leave it waiting.
            if (!soon)
            {
                Writer.Flush();
            }

            return;
        }

        try
        {
            Directory.CreateDirectory(App.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write says it.
        }

        _onDisk = json;
        _onDiskAt = path;
        Writer.Put(path, System.Text.Encoding.UTF8.GetBytes(json), soon);
    }

    /// <summary>Writes what waits to be written now, on this thread.</summary>
    public static void Flush() => Writer.Flush();

    private static void WriteFile(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_writeFailed)
            {
                return;
            }

            _writeFailed = true;
            Log.Warning(path + " could not be written (" + FileProblem.OfFile(e, path) + "); this run's place is not kept");
        }
    }
}
