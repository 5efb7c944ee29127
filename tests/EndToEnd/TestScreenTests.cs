using Xunit;

namespace Posebox.Tests.EndToEnd;

public class TestScreenTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private static readonly string[] Directions = ["Left", "Down", "Up", "Right"];

    /// <summary>A script that presses and releases each arrow key on the test screen, with a picture of each pose.</summary>
    private static List<string> PressEveryArrow(string data, string tag)
    {
        var lines = new List<string> { "wait-for btnLeft", "wait 1.5", "screenshot " + Path.Combine(data, tag + "-rest.png") };
        foreach (var direction in Directions)
        {
            lines.AddRange(["key down " + direction, "wait 0.3", "screenshot " + Path.Combine(data, tag + "-" + direction + ".png"), "key up " + direction, "wait 0.7"]);
        }

        return lines;
    }

    [DesktopSoundFact]
    public void Arrow_keys_make_the_figure_pose_and_speak_until_sound_is_switched_off()
    {
        var data = SharedPack.NewDataFolder();
        var first = Path.Combine(data, "first.txt");
        File.WriteAllLines(first, [.. PressEveryArrow(data, "on"), "click tglSound", "wait 0.3", "quit"]);
        var second = Path.Combine(data, "second.txt");
        File.WriteAllLines(second, [.. PressEveryArrow(data, "off"), "quit"]);

        AppRun run;
        using (new SoundRecorder(Path.Combine(data, "on.wav")))
        {
            run = AppRun.Start(Limit, "--data", data, "--content", SharedPack.Path, "--script", first);
        }

        Assert.True(run.ExitCode == 0, run.ToString());
        using (new SoundRecorder(Path.Combine(data, "off.wav")))
        {
            run = AppRun.Start(Limit, "--data", data, "--content", SharedPack.Path, "--script", second);
        }

        Assert.True(run.ExitCode == 0, run.ToString());

        // Every pose shows: the character figure stands differently from its rest, inside its
        // place on the stage (in the 540 x 960 window, three quarters of the canvas).
        foreach (var tag in new[] { "on", "off" })
        {
            var rest = PngImage.Read(Path.Combine(data, tag + "-rest.png"));
            foreach (var direction in Directions)
            {
                var posed = PngImage.Read(Path.Combine(data, tag + "-" + direction + ".png"));
                var change = posed.Difference(rest, 259, 232, 249, 408);
                Assert.True(change > 0.02, tag + ": the " + direction + " pose looks like the rest (" + change + ")");
            }
        }

        // Heard in the first run, silent in the second: the switch was saved at quit and applied at start.
        var on = PlaybackTests.LoudestWindowRms(Path.Combine(data, "on.wav"));
        var off = PlaybackTests.LoudestWindowRms(Path.Combine(data, "off.wav"));
        Assert.True(on > 0.02, "the voices were not heard (" + on + ")");
        Assert.True(off < 0.001, "sound was switched off, yet something was heard (" + off + ")");
        SharedPack.Remove(data);
    }
}
