namespace Platform;

/// <summary>
/// Process-wide facts of the running app: its data folder, its version and the notifications a
/// host raises when the app quits or is paused.
/// </summary>
public static class App
{
    private static string? _dataPath;

    public const string Version = "1.0.0";

    /// <summary>The engine's version string, as the app writes it to the log.</summary>
    public static string EngineVersion => "Posebox engine " + Version + " (.NET " + Environment.Version + ")";

    /// <summary>
    /// The persistent data folder: set from the command line, else $XDG_DATA_HOME/posebox, else
    /// ~/.local/share/posebox. Created on first use.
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

    public static void SetDataFolder(string path) => _dataPath = Path.GetFullPath(path);

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg))
        {
            return Path.Combine(xdg, "posebox");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "posebox");
    }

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
