using Orvo;
using OrvoTests;
using Platform;
using Posebox.Tests.Support;

namespace Posebox.Tests.AudioManager;

/// <summary>
/// A test world for the audio manager and the components around it: a headless host, empty
/// resources of its own (so no shipped settings file reaches the test), the framework's singletons
/// and the app-wide switches forgotten on the way in and put back on the way out.
/// </summary>
public sealed class AudioWorld : IDisposable
{
    private readonly string _previousShipped;
    private readonly int _previousFrameRate;
    private readonly bool _previousKeepAwake;

    public AudioWorld()
    {
        _previousShipped = App.ShippedFolder;
        _previousFrameRate = Time.TargetFrameRate;
        _previousKeepAwake = App.KeepAwake;
        Test = new TestWorld();
        ShippedFolder = Path.Combine(Test.DataFolder, "shipped");
        Directory.CreateDirectory(ShippedFolder);
        App.ShippedFolder = ShippedFolder;
        Forget();
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    public string DataFolder => Test.DataFolder;

    public string ShippedFolder { get; }

    public string SwitchesFile => Path.Combine(DataFolder, "(Orvo.Audio+Data).ea");

    public void Frames(int count, float seconds = 1f / 30f) => Test.Frames(count, seconds);

    /// <summary>Writes a settings file where the app ships its own.</summary>
    public void Ship(string name, string json)
    {
        var folder = Path.Combine(ShippedFolder, Resources.FolderName);
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(Path.Combine(folder, name + ".json"), json);
    }

    /// <summary>Starts the audio manager the way the scenes do: an AudioInitiator on an object of its own.</summary>
    public AudioInitiator Start()
    {
        var initiator = new SceneObject("Audio Initiator").AddComponent<AudioInitiator>();
        World.Add(initiator.Owner);
        return initiator;
    }

    /// <summary>Ends this run as quitting does (the file store saves) and forgets it, so the next use reads the files as a new run would.</summary>
    public void Relaunch()
    {
        Test.Host.Quit();
        for (var i = World.Roots.Count - 1; i >= 0; i--)
        {
            World.Destroy(World.Roots[i]);
        }

        Forget();
    }

    public List<string> Lines(LogLevel level) => Log.Captured.Where(e => e.Level == level).Select(e => e.Text).ToList();

    public static AudioClip Clip(string name, float value = 0.25f, int frames = 800) =>
        new(name, Enumerable.Repeat(value, frames).ToArray(), 1, 8000);

    public void Dispose()
    {
        Test.Dispose();
        Forget();
        App.ShippedFolder = _previousShipped;
        Time.TargetFrameRate = _previousFrameRate;
        App.KeepAwake = _previousKeepAwake;
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    private static void Forget()
    {
        OrvoScope.ResetStatics();
        Audio.soundEffect = null;
        Audio.backgroundMusic = null;
        AudioInitiator.instance = null;
        Alerter.instance = null;
        AspectRaito.instance = null;
        Analytics.Reset();
    }
}
