using System.Globalization;
using Platform.Desktop;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// The window as a person meets it under a window manager: minimised while a song plays and
/// restored without the pointer moving, it shows what it showed before, at once, and the music
/// plays on; an instant click (press and release within one frame) and an instant Ctrl chord count.
/// </summary>
public class RestoreTests
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);

    /// <summary>How long after the window is back a person looks: a few frames at 30 a second.</summary>
    private static readonly TimeSpan LookAfter = TimeSpan.FromMilliseconds(400);

    [WindowManagerFact]
    public void Restored_from_minimised_the_window_shows_what_it_did_before_on_both_screens_in_both_layouts_and_plays_on()
    {
        Assert.True(WindowCapture.Available, "xwd (x11-apps) is needed to read what the screen shows: .ci/run installs it");
        using var windowManager = WindowManager.Start();
        var failures = new List<string>();
        foreach (var size in new[] { "540x960", "1200x700" })
        {
            var data = SharedPack.NewDataFolder();
            var script = Path.Combine(data, "play.txt");
            File.WriteAllLines(script, ["wait-for btnPlayMusic", "wait 1", "click btnPlayMusic"]);
            var trace = Path.Combine(data, "trace.jsonl");
            using var app = AppProcess.Launch("--data", data, "--content", SharedPack.Path, "--script", script, "--trace", trace, "--size", size, "--seconds", "90");
            TraceFile.WaitFor(app, trace, nameof(OnPlayClick), 1, StepLimit);
            var window = WindowManager.Run("xdotool", "search", "--pid", app.Id.ToString(CultureInfo.InvariantCulture))?.Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(window), "the app's window was not found\n" + app);

            // The pointer rests outside the window throughout: its moves are not what repaints it.
            Assert.NotNull(WindowManager.Run("xdotool", "mousemove", "1279", "1023"));
            Thread.Sleep(1500);
            var times = 0;
            foreach (var screen in new[] { "test screen", "list" })
            {
                if (screen == "list")
                {
                    Assert.NotNull(WindowManager.Run("xdotool", "key", "--window", window, "Tab"));
                    Thread.Sleep(1500);
                }

                var before = WindowCapture.Take(window);
                Assert.NotNull(WindowManager.Run("xdotool", "windowminimize", window));
                TraceFile.WaitFor(app, trace, DesktopWindow.LeftMessage, ++times, StepLimit);
                Thread.Sleep(1000);
                Assert.NotNull(WindowManager.Run("xdotool", "windowactivate", "--sync", window));
                TraceFile.WaitFor(app, trace, DesktopWindow.ReturnedMessage, times, StepLimit);
                Thread.Sleep(LookAfter);
                var after = WindowCapture.Take(window);

                // Only what moves may differ: the figures, the lights, the progress.
                var black = after.BlackShare() - before.BlackShare();
                var different = after.DifferentShare(before);
                if (black > 0.02 || different > 0.3)
                {
                    failures.Add(size + ", " + screen + ": after restoring, " + Percent(after.BlackShare()) + " of the window is black (before: "
                        + Percent(before.BlackShare()) + ") and " + Percent(different) + " differs");
                }
            }

            var pauses = TraceFile.Read(trace).Signals(nameof(OnPauseClick)).Count();
            if (pauses > 0)
            {
                failures.Add(size + ": the window's minimising and restoring paused the music " + pauses + " time(s)");
            }

            app.Signal("TERM");
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "the app did not end on SIGTERM\n" + app);
            if (failures.Count == 0)
            {
                SharedPack.Remove(data);
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";
}
