using Platform;

namespace Posebox.Tests.Support;

/// <summary>
/// A headless host on a fresh data folder, with the log captured. Each test makes its own and
/// disposes it; the engine's process-wide state is reset on the way in.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(int sampleRate = 8000)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "posebox-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        App.SetDataFolder(DataFolder);
        Prefs.Reload();
        Log.ToConsole = false;
        Log.Capture = true;
        Log.ClearCapture();
        MusicPlayerState.instance = null;
        ResetStatics();
        AdsScript.showAdsNextTime = AdsScript.adFrequency;
        AdNetwork.Reset(new AdSettings { appKey = "0a1b2c3d", loadSeconds = 0.5f });
        Host = Host.Headless(sampleRate);
    }

    /// <summary>Forgets the singletons and sources a previous test's scene left behind.</summary>
    public static void ResetStatics()
    {
        OrvoTests.OrvoScope.ResetStatics();
        global::Orvo.Audio.soundEffect = null;
        global::Orvo.Audio.backgroundMusic = null;
        global::Orvo.AudioInitiator.instance = null;
        Alerter.instance = null;
        AspectRaito.instance = null;
        Analytics.Reset();
        Posebox.Sessions.Session.Forget();
        Canvas.Reset();
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    public Host Host { get; }

    public World World => Host.World;

    public string DataFolder { get; }

    public IEnumerable<string> Errors => Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public IEnumerable<string> Warnings => Log.Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);

    /// <summary>Steps frames of 1/30 s.</summary>
    public void Frames(int count, float seconds = 1f / 30f) => Host.Step(count, seconds);

    public void Dispose()
    {
        // Destroyed objects stop answering the process-wide signals they subscribed to.
        for (var i = World.Roots.Count - 1; i >= 0; i--)
        {
            World.Destroy(World.Roots[i]);
        }

        AdNetwork.Reset(new AdSettings());
        Host.Dispose();
        Log.Capture = false;
        Log.ClearCapture();
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
