using System.Text.Json;
using Xunit;

namespace Posebox.Tests.EndToEnd;

public class KeyboardTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Real key presses into the focused window through the X server: the media keys, which raylib
    /// does not report, plus and minus from the main keys and the keypad, and the question mark,
    /// which all come from what the keys type.
    /// </summary>
    [DesktopKeyboardFact]
    public void The_media_keys_and_the_typed_keys_reach_the_app_from_the_keyboard()
    {
        var data = SharedPack.NewDataFolder();
        var ready = Path.Combine(data, "ready.png");
        var keys = Path.Combine(data, "keys.png");
        var trace = Path.Combine(data, "trace.jsonl");
        var script = Path.Combine(data, "keys.txt");

        // The test presses its keys while the script waits between the two pictures.
        File.WriteAllLines(script,
        [
            "wait-for btnPlayMusic",
            "wait 1",
            "screenshot " + ready,
            "wait 9",
            "screenshot " + keys,
            "wait 0.5",
            "quit",
        ]);
        var content = SharedPack.Path;
        var app = Task.Run(() => AppRun.Start(Limit, "--data", data, "--content", content, "--script", script, "--trace", trace, "--size", "540x960"));

        AppRun.WaitForFile(app, ready, Limit);
        var window = Xdotool.FindWindow("Posebox");
        Xdotool.Run("windowfocus", "--sync", window);
        Xdotool.Run("key", "--delay", "400", "XF86AudioPlay", "XF86AudioNext", "XF86AudioPrev", "XF86AudioPause", "XF86AudioPause", "XF86AudioPlay", "XF86AudioStop", "XF86AudioStop", "KP_Subtract", "minus", "minus", "plus", "question");
        Assert.False(File.Exists(keys), "the keys took longer than the script waits, so the second picture does not follow them");
        AppRun.WaitForFile(app, keys, Limit);
        var run = app.Result;
        Assert.True(run.ExitCode == 0, run.ToString());

        // Play, next (a change and a play), previous (the same back to 0), pause; pause again does
        // nothing (it is Shift and the play key's code in the usual map); play, then stop pauses, once.
        var signals = TraceFile.Read(trace).Kind("signal").Select(Describe).ToList();
        Assert.Equal(["OnPlayClick", "OnChangeCharSignals 1", "OnPlayClick", "OnChangeCharSignals 0", "OnPlayClick", "OnPauseClick", "OnPlayClick", "OnPauseClick"], signals);

        // Three steps down and one up, kept.
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))))
        {
            Assert.Equal(90, prefs.RootElement.GetProperty("volumePercent").GetInt32());
        }

        // The list of keys is open: its card in the middle of the window, the shade around it.
        var shot = PngImage.Read(keys);
        var card = shot[shot.Width / 2, shot.Height / 2];
        Assert.True(Near(card, (0x1d, 0x18, 0x38)), "no card of keys in the middle of the window: " + card);
        SharedPack.Remove(data);
    }

    private static bool Near((byte R, byte G, byte B) c, (int R, int G, int B) want) =>
        Math.Abs(c.R - want.R) < 8 && Math.Abs(c.G - want.G) < 8 && Math.Abs(c.B - want.B) < 8;

    private static string Describe(JsonElement signal)
    {
        var name = signal.GetProperty("name").GetString()!;
        var args = signal.GetProperty("args");
        return args.GetArrayLength() == 0 ? name : name + " " + args[0].GetInt32();
    }
}
