using Orvo;
using Platform;

namespace OrvoTests;

/// <summary>
/// A fresh run for one test: empty data and shipped folders of its own, a headless host, the
/// framework's statics forgotten, and the log captured.
/// </summary>
internal sealed class OrvoScope : IDisposable
{
    private readonly string _previousShipped;
    private readonly bool _previousCapture;
    private readonly bool _previousConsole;

    public OrvoScope()
    {
        Root = Directory.CreateTempSubdirectory("orvo-test-").FullName;
        DataFolder = System.IO.Path.Combine(Root, "data");
        ShippedFolder = System.IO.Path.Combine(Root, "shipped");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(ShippedFolder);

        _previousShipped = App.ShippedFolder;
        _previousCapture = Log.Capture;
        _previousConsole = Log.ToConsole;
        App.SetDataFolder(DataFolder);
        App.ShippedFolder = ShippedFolder;
        ResetStatics();
        Host = Host.Headless();
        Log.Capture = true;
        Log.ToConsole = false;
        Log.ClearCapture();
    }

    public string Root { get; }

    public string DataFolder { get; }

    public string ShippedFolder { get; }

    public Host Host { get; private set; }

    public World World => Host.World;

    public static Device Device => Device.instance;

    /// <summary>Ends this run and starts the next one on the same folders, as a relaunch of the app would.</summary>
    public void Relaunch()
    {
        Host.Dispose();
        ResetStatics();
        Host = Host.Headless();
    }

    /// <summary>Writes a settings file into the resources folder below <paramref name="folder"/>; returns its path.</summary>
    public string WriteSettings(string folder, string name, string json)
    {
        var resources = System.IO.Path.Combine(folder, Resources.FolderName);
        Directory.CreateDirectory(resources);
        var file = System.IO.Path.Combine(resources, name + ".json");
        System.IO.File.WriteAllText(file, json);
        return file;
    }

    public string PathOf(string fileName) => System.IO.Path.Combine(DataFolder, fileName);

    public List<string> Lines(LogLevel level)
    {
        var lines = new List<string>();
        foreach (var entry in Log.Captured)
        {
            if (entry.Level == level)
            {
                lines.Add(entry.Text);
            }
        }

        return lines;
    }

    public static void ResetStatics()
    {
        Scripton<FileDelegate>._instance = null;
        ScriptableSingleton<Device>.ResetForTests();
        ScriptableSingleton<Audio>.ResetForTests();
        ScriptableSingleton<GameConfig>.ResetForTests();
        Serializable<Audio.Data>.ResetForTests();
        Serializable<Loader.Data>.ResetForTests();
        Serializable<PlayerPrefs>.ResetForTests();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
        App.ShippedFolder = _previousShipped;
        Log.ClearCapture();
        Log.Capture = _previousCapture;
        Log.ToConsole = _previousConsole;
        Directory.Delete(Root, recursive: true);
    }
}
