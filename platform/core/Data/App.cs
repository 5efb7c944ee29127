namespace Platform;

/// <summary>
/// Process-wide facts of the running app: its data folder, its version and the notifications a
/// host raises when the app quits or is paused.
/// </summary>
public static class App
{
    // Read by the main thread while the default pack's thread may move the run to a temporary folder.
    private static volatile string? _dataPath;

    public const string Version = "1.0.0";

    /// <summary>The engine's version string, as the app writes it to the log.</summary>
    public static string EngineVersion => "Posebox engine " + Version + " (.NET " + Environment.Version + ")";

    /// <summary>
    /// The persistent data folder: set from the command line, else the system's own place for an
    /// app's data (see <see cref="DefaultDataFolder"/>). Created on first use.
    /// </summary>
    public static string DataFolder
    {
        get
        {
            _dataPath ??= DefaultDataFolder();
            Directory.CreateDirectory(_dataPath);
            return _dataPath;
        }
    }

    public static void SetDataFolder(string path)
    {
        _dataPath = Path.GetFullPath(path);
        MovedFrom = null;
    }

    /// <summary>The temporary folder this run keeps its data in because the data folder can't be used; null when it can.</summary>
    public static string? TemporaryDataFolder { get; private set; }

    /// <summary>
    /// Settles the run's data folder: <paramref name="requested"/> (the default when null) if it can
    /// be made and written in. Otherwise the run goes on in a new temporary folder that starts with
    /// copies of the small files still readable in the requested one (preferences, saves, settings),
    /// and the line returned says why and that nothing will be kept. Null when the folder is used.
    /// </summary>
    public static string? UseDataFolder(string? requested)
    {
        TemporaryDataFolder = null;
        MovedFrom = null;
        var folder = requested ?? DefaultDataFolder();
        string? problem;
        try
        {
            folder = Path.GetFullPath(folder);
            problem = DataFolderProbe.Problem(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = e.Message;
        }

        if (problem == null)
        {
            _dataPath = folder;
            return null;
        }

        _dataPath = folder;
        return MoveToTemporaryFolder(problem);
    }

    /// <summary>The data folder the run was started with, when it has since moved to a temporary one; otherwise null.</summary>
    public static string? MovedFrom { get; private set; }

    /// <summary>
    /// Moves the rest of the run to a new temporary folder, because the data folder has turned out
    /// unusable (<paramref name="problem"/>: "the disk is full"): the small files still readable in
    /// it are copied along, and what the run keeps from now on goes there and is not kept. Returns
    /// the one line that says so, the same as for a folder unusable at start; null when the run is
    /// in a temporary folder already, which has nowhere further to go.
    /// </summary>
    public static string? MoveToTemporaryFolder(string problem)
    {
        lock (MoveGate)
        {
            if (TemporaryDataFolder != null)
            {
                return null;
            }

            var folder = _dataPath ?? DefaultDataFolder();
            string temporary;
            try
            {
                temporary = Directory.CreateTempSubdirectory("posebox-").FullName;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "The data folder " + folder + " can't be used (" + problem + "), and no temporary folder could be made either ("
                    + FileProblem.OfFolder(e, Path.GetTempPath()) + "); nothing will be kept";
            }

            var skipped = DataFolderProbe.CopyReadableFiles(folder, temporary);
            MovedFrom = folder;
            TemporaryDataFolder = temporary;
            _dataPath = temporary;
            return "The data folder " + folder + " can't be used (" + problem + "); this run uses the temporary folder " + temporary
                + " and nothing will be kept" + (skipped.Count > 0 ? " (unreadable, so not used: " + string.Join(", ", skipped) + ")" : "");
        }
    }

    private static readonly object MoveGate = new();

    /// <summary>Deletes the temporary data folder at the end of a run; the log must be closed first.</summary>
    public static void RemoveTemporaryDataFolder()
    {
        if (TemporaryDataFolder is not { } folder)
        {
            return;
        }

        TemporaryDataFolder = null;
        MovedFrom = null;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The temporary data folder " + folder + " could not be removed (" + FileProblem.OfFolder(e, folder) + ")");
        }
    }

    /// <summary>
    /// Where the app keeps its data unless told otherwise: on Linux $XDG_DATA_HOME/posebox, else
    /// ~/.local/share/posebox; on Windows %LOCALAPPDATA%\Posebox; on macOS
    /// ~/Library/Application Support/Posebox. A relative $XDG_DATA_HOME is ignored, as the XDG
    /// base directory rules ask.
    /// </summary>
    public static string DefaultDataFolder() =>
        Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            OperatingSystem.IsLinux() ? "posebox" : "Posebox");

    /// <summary>The folder the app's own shipped files sit in (resources/ beside the program).</summary>
    public static string ShippedFolder { get; set; } = AppContext.BaseDirectory;

    /// <summary>The window's title; the desktop window shows it from its next frame on.</summary>
    public static string WindowTitle { get; set; } = "Posebox";

    /// <summary>Whether the screen is kept from sleeping; the desktop honours it.</summary>
    public static bool KeepAwake { get; set; }

    /// <summary>Opens a URL in the user's browser; the headless host only logs it.</summary>
    public static Action<string> OpenUrlHandler { get; set; } = url => Log.Info("Open URL: " + url);

    public static void OpenUrl(string url) => OpenUrlHandler(url);
}
