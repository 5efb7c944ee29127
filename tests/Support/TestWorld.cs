using Orvo;
using Platform;
using Posebox.Sessions;
using Xunit.Sdk;

namespace Posebox.Tests.Support;

// Audio below is the audio manager, not the namespace of its tests.
using Audio = global::Orvo.Audio;

/// <summary>
/// What every test starts from, and the one place that says it: a headless host on the manual
/// clock and the manual audio output, a data folder of its own, the log captured and kept off the
/// console, and the process-wide state (time, preferences, the signal hub, singletons, settings
/// assets, saved records, JSON references, ads, analytics, the session, the screen) as a new run
/// of the app finds it. Each test makes its own world and disposes it.
/// <para>
/// An error logged while the world lives fails the test when the world is disposed, unless the
/// test said it expects it (<see cref="ExpectError"/>): a hook that throws is logged and the frame
/// goes on, so without this a test could pass over a crash it never looked for.
/// </para>
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly int _sampleRate;
    private readonly bool _shipsOwnFolder;
    private readonly List<string> _errors = new();
    private readonly List<string> _expected = new();
    private readonly Action<LogEntry> _onLine;
    private readonly EventHandler<System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs> _onThrow;
    private volatile bool _assertionFailed;

    /// <param name="sampleRate">The mixer's rate; a low one keeps tests that play sound cheap.</param>
    /// <param name="appResources">
    /// Whether settings assets come from the files the app ships; when false the world ships an
    /// empty folder of its own (see <see cref="Ship"/>), so no shipped file reaches the test.
    /// </param>
    public TestWorld(int sampleRate = 8000, bool appResources = true)
    {
        _sampleRate = sampleRate;
        _shipsOwnFolder = !appResources;
        Root = Directory.CreateTempSubdirectory("posebox-test-").FullName;
        DataFolder = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataFolder);
        ShippedFolder = appResources ? AppContext.BaseDirectory : Directory.CreateDirectory(Path.Combine(Root, "shipped")).FullName;

        QuietLog(capture: true);
        _onLine = entry =>
        {
            if (entry.Level == LogLevel.Error)
            {
                lock (_errors)
                {
                    _errors.Add(entry.Text);
                }
            }
        };
        Log.Written += _onLine;

        // An assertion that fails inside a using block would be hidden by a failure thrown from
        // Dispose; a test already failing keeps its own message.
        _onThrow = (_, e) => _assertionFailed |= e.Exception is XunitException;
        AppDomain.CurrentDomain.FirstChanceException += _onThrow;

        App.SetDataFolder(DataFolder);
        App.ShippedFolder = ShippedFolder;
        StartFresh();
        Host = Host.Headless(sampleRate);
    }

    public Host Host { get; private set; }

    public World World => Host.World;

    /// <summary>The folder the world's files live under: <see cref="DataFolder"/> and, if it has one, its own shipped folder.</summary>
    public string Root { get; }

    public string DataFolder { get; }

    /// <summary>Where settings assets ship from: the app's own files, or an empty folder of this world's.</summary>
    public string ShippedFolder { get; }

    public IEnumerable<string> Errors => Lines(LogLevel.Error);

    public IEnumerable<string> Warnings => Lines(LogLevel.Warning);

    /// <summary>The captured lines of one level, oldest first.</summary>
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

    /// <summary>Says that errors whose text contains <paramref name="text"/> belong to this test, so they do not fail it.</summary>
    public void ExpectError(string text) => _expected.Add(text);

    /// <summary>A file in the data folder.</summary>
    public string PathOf(string fileName) => Path.Combine(DataFolder, fileName);

    /// <summary>Writes a settings file where the app ships its own; only for a world that ships a folder of its own.</summary>
    public string Ship(string name, string json)
    {
        if (!_shipsOwnFolder)
        {
            throw new InvalidOperationException("this world ships the app's own files; make it with appResources: false to ship others");
        }

        return WriteSettings(ShippedFolder, name, json);
    }

    /// <summary>Writes a settings file into the data folder, where a user's own go over the shipped ones.</summary>
    public string WriteUserSettings(string name, string json) => WriteSettings(DataFolder, name, json);

    /// <summary>Steps frames of 1/30 s.</summary>
    public void Frames(int count, float seconds = 1f / 30f) => Host.Step(count, seconds);

    /// <summary>
    /// Ends this run and starts the next on the same folders, as a new process would: the objects
    /// go, and nothing the last run held in memory is kept. Nothing is saved on the way; a test
    /// that wants the save the app makes when it quits quits first (<see cref="Host.Quit"/>).
    /// </summary>
    public void Relaunch()
    {
        DestroyAll();
        Host.Dispose();
        StartFresh();
        Host = Host.Headless(_sampleRate);
    }

    public void Dispose()
    {
        DestroyAll();
        Host.Dispose();

        // What waits to be written goes now, before its folder does.
        Prefs.Flush();
        Session.Flush();
        Log.Written -= _onLine;
        AppDomain.CurrentDomain.FirstChanceException -= _onThrow;
        QuietLog(capture: false);
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A worker of the test may still hold a file; the temporary folder goes later.
        }

        StartFresh();

        var unexpected = Unexpected();
        if (unexpected.Count > 0 && !_assertionFailed)
        {
            throw new XunitException("The test logged errors it did not expect (a test that means to, says so with ExpectError):\n"
                + string.Join("\n", unexpected));
        }
    }

    /// <summary>
    /// The state a new run of the app starts from, everything but the folders and the log. Every
    /// piece of process-wide state a test may change is put back here, on the way in and on the
    /// way out, so no test sees what another left behind.
    /// </summary>
    private static void StartFresh()
    {
        // Time and the screen are the world's own: a new host's world starts the clock, the frame
        // count, the time scale, the frame rate and the screen's size again.

        // The app-wide switches and the canvas.
        App.KeepAwake = false;
        App.WindowTitle = "Posebox";
        Screen.ResetScale();
        Canvas.Reset();

        // The engine's preferences, as the data folder holds them.
        Prefs.Reload();

        // The signal hub, the pictures content registered, and the names settings files may use for assets.
        Signals.Reset();
        Sprites.Clear();
        RecordJson.ForgetReferences();

        // The framework's singletons, settings assets and saved records.
        Scripton<FileDelegate>._instance = null;
        ScriptableSingleton<Device>.ResetForTests();
        ScriptableSingleton<Audio>.ResetForTests();
        ScriptableSingleton<GameConfig>.ResetForTests();
        ScriptableSingleton<Pool>.ResetForTests();
        Serializable<Audio.Data>.ResetForTests();
        Serializable<Loader.Data>.ResetForTests();
        Serializable<PlayerPrefs>.ResetForTests();
        Audio.soundEffect = null;
        Audio.backgroundMusic = null;
        AudioInitiator.instance = null;
        PoolManager.instance = null;
        HealthManager.instance = null;

        // The app's singletons and the statics of its screens.
        MusicPlayerState.instance = null;
        Loader.instance = null;
        Alerter.instance = null;
        AspectRaito.instance = null;
        SelectCharItem.indexUnlock = 0;
        AdsScript.showAdsNextTime = AdsScript.adFrequency;
        Session.Forget();

        // The simulated services: ads that load quickly with a valid key, analytics not started.
        AdNetwork.Reset(new AdSettings { appKey = "0a1b2c3d", loadSeconds = 0.5f });
        Analytics.Reset();
    }

    /// <summary>The log as tests have it: no file, nothing on the console, and the lines kept in memory while a world lives.</summary>
    private static void QuietLog(bool capture)
    {
        Log.CloseFile();
        Log.ToConsole = false;
        Log.ConsoleLevel = LogLevel.Warning;
        Log.Capture = capture;
        Log.ClearCapture();
    }

    private static string WriteSettings(string folder, string name, string json)
    {
        var resources = Path.Combine(folder, Resources.FolderName);
        Directory.CreateDirectory(resources);
        var file = Path.Combine(resources, name + ".json");
        System.IO.File.WriteAllText(file, json);
        return file;
    }

    // Destroyed objects run their hidden and destroyed hooks, and stop answering static events.
    private void DestroyAll()
    {
        for (var i = World.Roots.Count - 1; i >= 0; i--)
        {
            World.Destroy(World.Roots[i]);
        }
    }

    private List<string> Unexpected()
    {
        lock (_errors)
        {
            return _errors.Where(error => !_expected.Exists(text => error.Contains(text, StringComparison.Ordinal))).ToList();
        }
    }
}
