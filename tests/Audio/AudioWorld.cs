using Orvo;
using Platform;
using Posebox.Tests.Support;

namespace Posebox.Tests.Audio;

/// <summary>
/// The test world for the audio manager and the components around it, shipping an empty folder of
/// its own (so no shipped settings file reaches the test), with the ways the scenes start the
/// manager and a run of the app ends.
/// </summary>
public sealed class AudioWorld : IDisposable
{
    public TestWorld Test { get; } = new(appResources: false);

    public World World => Test.World;

    public string DataFolder => Test.DataFolder;

    public string ShippedFolder => Test.ShippedFolder;

    public string SwitchesFile => Test.PathOf("(Orvo.Audio+Data).ea");

    /// <summary>Says that errors whose text contains <paramref name="text"/> belong to the test.</summary>
    public void ExpectError(string text) => Test.ExpectError(text);

    public void Frames(int count, float seconds = 1f / 30f) => Test.Frames(count, seconds);

    /// <summary>Writes a settings file where the app ships its own.</summary>
    public void Ship(string name, string json) => Test.Ship(name, json);

    /// <summary>Starts the audio manager the way the scenes do: an AudioInitiator on an object of its own.</summary>
    public AudioInitiator Start()
    {
        var initiator = new SceneObject("Audio Initiator").AddComponent<AudioInitiator>();
        World.Add(initiator.Owner);
        return initiator;
    }

    /// <summary>Ends this run as quitting does (the file store saves), so the next use reads the files as a new run would.</summary>
    public void Relaunch()
    {
        Test.Host.Quit();
        Test.Relaunch();
    }

    public List<string> Lines(LogLevel level) => Test.Lines(level);

    public static AudioClip Clip(string name, float value = 0.25f, int frames = 800) =>
        new(name, Enumerable.Repeat(value, frames).ToArray(), 1, 8000);

    public void Dispose() => Test.Dispose();
}
