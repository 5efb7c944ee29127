using Xunit;

namespace Posebox.Tests.EndToEnd;

public class PointerDragTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    // Row 5's unlock button in a 540 x 960 window (the canvas at three quarters): its centre, and a
    // point near its left end that is clear of the lock and the caption.
    private const int WatchX = 458;
    private const int WatchY = 663;
    private const int SampleX = 407;

    // 40 window pixels are 53 canvas units, well past the drag threshold.
    private const int Drag = 40;

    // The button's fill, or the fill lit as it is under the pointer: after the drag the pointer rests on it.
    private static bool IsWatchButton((byte R, byte G, byte B) c) => IsNear(c, 58, 49, 104) || IsNear(c, 101, 94, 137);

    private static bool IsNear((byte R, byte G, byte B) c, int r, int g, int b) => Math.Abs(c.R - r) < 12 && Math.Abs(c.G - g) < 12 && Math.Abs(c.B - b) < 12;

    [DesktopPointerFact]
    public void Dragging_the_list_from_a_watch_button_scrolls_it_and_a_later_click_there_starts_the_video()
    {
        var data = SharedPack.NewDataFolder();
        var listed = Path.Combine(data, "listed.png");
        var dragged = Path.Combine(data, "dragged.png");
        var trace = Path.Combine(data, "trace.jsonl");
        var script = Path.Combine(data, "drag.txt");

        // The test drags while the script waits between the two pictures, then clicks while it
        // waits again; the app stays up for the click even if the drag wrongly started the video.
        File.WriteAllLines(script,
        [
            "wait-for btnSelectChar",
            "click btnSelectChar",
            "wait 2",
            "screenshot " + listed,
            "wait 5",
            "screenshot " + dragged,
            "wait 3",
            "wait-for Ads/Rewarded",
            "quit",
        ]);
        var content = SharedPack.Path;
        var app = Task.Run(() => AppRun.Start(Limit, "--data", data, "--content", content, "--script", script, "--trace", trace));

        AppRun.WaitForFile(app, listed, Limit);
        var window = Xdotool.FindWindow("Posebox");
        var drag = new List<string> { "mousemove", "--window", window, Num(WatchX), Num(WatchY), "sleep", "0.3", "mousedown", "1", "sleep", "0.3" };
        for (var dy = 5; dy <= Drag; dy += 5)
        {
            drag.AddRange(["mousemove", "--window", window, Num(WatchX), Num(WatchY - dy), "sleep", "0.1"]);
        }

        drag.AddRange(["sleep", "0.3", "mouseup", "1"]);
        Xdotool.Run([.. drag]);
        Assert.False(File.Exists(dragged), "the drag took longer than the script waits, so the pictures do not bracket it");

        AppRun.WaitForFile(app, dragged, Limit);
        Xdotool.Run("mousemove", "--window", window, Num(WatchX), Num(WatchY - Drag), "sleep", "0.3", "mousedown", "1", "sleep", "0.2", "mouseup", "1");
        var run = app.Result;

        // Until the second picture only the drag happened: no pause, so no video; the click after it paused once.
        var lines = TraceFile.Read(trace);
        var draggedAt = lines.Kind("log").Single(l => l.GetProperty("text").GetString() == "Screenshot written to " + dragged).GetProperty("t").GetDouble();
        var pauses = lines.Signals("OnPauseClick").Select(s => s.GetProperty("t").GetDouble()).ToList();
        Assert.True(pauses.Count == 1 && pauses[0] > draggedAt, "OnPauseClick at " + string.Join(", ", pauses) + " s; the drag ended before " + draggedAt + " s");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(lines.Kind("log").Where(l => l.GetProperty("level").GetString() == "error").Select(l => l.GetProperty("text").GetString()));

        // The button went up with the list.
        var before = PngImage.Read(listed);
        var after = PngImage.Read(dragged);
        Assert.True(IsWatchButton(before[SampleX, WatchY]), "no Watch button where row 5's should be: " + before[SampleX, WatchY]);
        Assert.False(IsWatchButton(before[SampleX, WatchY - Drag]));
        Assert.True(IsWatchButton(after[SampleX, WatchY - Drag]), "the list did not scroll with the drag: " + after[SampleX, WatchY - Drag]);
        Assert.False(IsWatchButton(after[SampleX, WatchY]));
        SharedPack.Remove(data);
    }

    private static string Num(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
