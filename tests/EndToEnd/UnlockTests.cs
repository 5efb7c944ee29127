using System.Text.Json;
using Xunit;

namespace Posebox.Tests.EndToEnd;

public class UnlockTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>A point of row 5's play or unlock button, clear of its icon, in a 540 x 960 window.</summary>
    private static (byte R, byte G, byte B) RowFiveButton(string shot) => PngImage.Read(shot)[466, 663];

    private static bool IsPink((byte R, byte G, byte B) c) => c.R > 200 && c.G < 140 && c.B > 100;

    [DesktopFact]
    public void Watching_the_video_unlocks_row_five_for_good()
    {
        var data = SharedPack.NewDataFolder();
        var first = Path.Combine(data, "unlock.txt");
        File.WriteAllLines(first,
        [
            "wait-for btnSelectChar",
            "click btnSelectChar",
            "wait 2",
            "screenshot " + Path.Combine(data, "locked.png"),
            "click Row5/btnUnlock",
            "wait-for Ads/Rewarded",
            "wait 6",
            "quit",
        ]);
        var second = Path.Combine(data, "look.txt");
        File.WriteAllLines(second,
        [
            "wait-for btnSelectChar",
            "click btnSelectChar",
            "wait 2",
            "screenshot " + Path.Combine(data, "unlocked.png"),
            "quit",
        ]);

        var run = AppRun.Start(Limit, "--data", data, "--content", SharedPack.Path, "--script", first);
        Assert.True(run.ExitCode == 0, run.ToString());
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))))
        {
            Assert.Equal(1, prefs.RootElement.GetProperty("5").GetInt32());
            Assert.False(prefs.RootElement.TryGetProperty("6", out _));
        }

        run = AppRun.Start(Limit, "--data", data, "--content", SharedPack.Path, "--script", second);
        Assert.True(run.ExitCode == 0, run.ToString());

        Assert.False(IsPink(RowFiveButton(Path.Combine(data, "locked.png"))), "row 5 showed a play button before it was unlocked");
        Assert.True(IsPink(RowFiveButton(Path.Combine(data, "unlocked.png"))), "row 5 does not show its play button after the unlock: " + RowFiveButton(Path.Combine(data, "unlocked.png")));
        SharedPack.Remove(data);
    }
}
