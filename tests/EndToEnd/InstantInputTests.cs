using System.Globalization;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// xdotool's click and key chords as they come from a touchpad's tap or a quick hand: the press and
/// the release (and Ctrl's release) within one frame. Each must count.
/// </summary>
public class InstantInputTests
{
    // The Play and Pause button's centre in a 540 x 960 window.
    private const string PlayX = "270";
    private const string PlayY = "901";

    [WindowManagerFact]
    public void Every_instant_click_and_every_instant_ctrl_chord_counts()
    {
        using var windowManager = WindowManager.Start();
        var data = SharedPack.NewDataFolder();
        var trace = Path.Combine(data, "trace.jsonl");
        using var app = AppProcess.Launch("--data", data, "--content", SharedPack.Path, "--trace", trace, "--size", "540x960", "--seconds", "90");
        TraceFile.WaitFor(app, trace, "Session:", 1, TimeSpan.FromSeconds(60));
        var window = WindowManager.Run("xdotool", "search", "--sync", "--pid", app.Id.ToString(CultureInfo.InvariantCulture))?.Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(window), "the app's window was not found\n" + app);
        Assert.NotNull(WindowManager.Run("xdotool", "windowactivate", "--sync", window, "mousemove", "--window", window, PlayX, PlayY));
        Thread.Sleep(2000);

        // Play, pause, play, pause: four clicks, each pressed and released at once.
        for (var i = 0; i < 4; i++)
        {
            Assert.NotNull(WindowManager.Run("xdotool", "click", "1"));
            Thread.Sleep(700);
        }

        // Paused at about a second in: eight chords forward, then play and see where the chart goes on.
        for (var i = 0; i < 8; i++)
        {
            Assert.NotNull(WindowManager.Run("xdotool", "key", "ctrl+Right"));
            Thread.Sleep(300);
        }

        Assert.NotNull(WindowManager.Run("xdotool", "click", "1"));
        Waiting.Until(() => Poses(trace).Any(p => p.T > ClickSignalAt(trace, 4)) || app.HasExited, TimeSpan.FromSeconds(30), Waiting.Poll);
        app.Signal("TERM");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "the app did not end on SIGTERM\n" + app);

        var lines = TraceFile.Read(trace);
        var clicks = lines.Kind("signal").Select(s => s.GetProperty("name").GetString()).Where(n => n is nameof(OnPlayClick) or nameof(OnPauseClick)).ToList();
        Assert.Equal([nameof(OnPlayClick), nameof(OnPauseClick), nameof(OnPlayClick), nameof(OnPauseClick), nameof(OnPlayClick)], clicks);

        // Four clicks played about 1.4 s; the eight seeks add 40 s.
        var resumed = ClickSignalAt(trace, 4);
        var first = Poses(trace).First(p => p.T > resumed);
        Assert.InRange(first.Audio, 40_000, 44_000);
        SharedPack.Remove(data);
    }

    /// <summary>When play or pause signal number <paramref name="index"/> (from 0) was raised; infinity before it is.</summary>
    private static double ClickSignalAt(string trace, int index)
    {
        var times = TraceFile.LinesSoFar(trace).Where(l => l.Contains("\"kind\":\"signal\"", StringComparison.Ordinal) && l.Contains("Click\"", StringComparison.Ordinal))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("t").GetDouble()).ToList();
        return times.Count > index ? times[index] : double.PositiveInfinity;
    }

    private static IEnumerable<(double T, double Audio)> Poses(string trace) =>
        TraceFile.NotePosesSoFar(trace).Select(p => (p.GetProperty("t").GetDouble(), p.GetProperty("audio").GetDouble()));
}
