using System.Text.Json;
using Platform;

namespace Posebox.Sessions;

/// <summary>
/// Where the user was when the app last closed: the character, the place in its song, shuffle and
/// loop, the screen shown and the window. Kept in "session.json" in the data folder, written whole
/// to a temporary file and moved over the old one, so a crash mid-write leaves the previous state.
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
    private static bool _writeFailed;

    // The session as the file holds it, in the form this run writes: a save that would write the
    // same again leaves the file alone.
    private string? _onDisk;
    private string? _onDiskAt;

    public int Character { get; set; }

    /// <summary>Seconds into the character's song.</summary>
    public float Position { get; set; }

    public bool Shuffle { get; set; }

    public bool Loop { get; set; }

    /// <summary><see cref="ListScreen"/> or <see cref="TestScreen"/>.</summary>
    public string Screen { get; set; } = TestScreen;

    /// <summary>The window's place and size in pixels; null until a window has been closed.</summary>
    public WindowPlace? Window { get; set; }

    public static string FilePath => Path.Combine(App.DataFolder, FileName);

    /// <summary>This run's session, read from the data folder on first use.</summary>
    public static Session Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    /// <summary>Forgets this run's session, so the next use reads the data folder again.</summary>
    public static void Forget()
    {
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

    /// <summary>Writes the session; a failure is logged once, never thrown: losing the place is not worth stopping the app.</summary>
    public void Save()
    {
        var path = FilePath;
        var json = JsonSerializer.Serialize(this, SessionJson.Default.Session);
        if (json == _onDisk && path == _onDiskAt)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(App.DataFolder);
            AtomicFile.WriteAllText(path, json);
            _onDisk = json;
            _onDiskAt = path;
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
