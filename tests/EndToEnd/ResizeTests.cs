using System.Globalization;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// The window resized under a window manager through tall, square and wide shapes: at each size
/// it shows the whole window laid out, no black bars, and what a window opened at that size shows.
/// </summary>
public class ResizeTests
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);

    /// <summary>Sizes that fit the test display's 1280 x 1024 with a title bar, from 1:2 to as wide as its least height allows.</summary>
    private static readonly (int Width, int Height)[] Sizes = [(540, 960), (960, 960), (1240, 720), (340, 680), (1240, 600), (340, 600), (540, 960)];

    /// <summary>The list, paused: only the figures on a wide stage still move. The app's own screenshot says when it is open.</summary>
    private static string ListScript(string data)
    {
        var script = Path.Combine(data, "list.txt");
        File.WriteAllLines(script, ["wait-for btnSelectChar", "click btnSelectChar", "wait 1", "screenshot " + Ready(data)]);
        return script;
    }

    private static string Ready(string data) => Path.Combine(data, "ready.png");

    private static void WaitForList(AppProcess app, string data) =>
        Assert.True(Waiting.Until(() => File.Exists(Ready(data)) || app.HasExited, StepLimit, Waiting.Poll) && !app.HasExited, "the list did not open\n" + app);

    private static string WindowOf(AppProcess app)
    {
        var window = WindowManager.Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture))?.Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(window), "the app's window was not found\n" + app);
        return window!;
    }

    /// <summary>What the window at the top left shows of the list a while after it opened there at <paramref name="size"/>.</summary>
    private static WindowCapture Opened((int Width, int Height) size)
    {
        var data = SharedPack.NewDataFolder();
        var sized = size.Width.ToString(CultureInfo.InvariantCulture) + "x" + size.Height.ToString(CultureInfo.InvariantCulture);
        using var app = AppProcess.Launch("--data", data, "--content", SharedPack.Path, "--script", ListScript(data), "--size", sized, "--seconds", "60");
        WaitForList(app, data);
        var window = WindowOf(app);
        Assert.NotNull(WindowManager.Run("xdotool", "windowmove", "--sync", window, "0", "0"));
        Thread.Sleep(2500);
        var shot = WindowCapture.Take(window);
        app.Signal("TERM");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "the app did not end on SIGTERM\n" + app);
        SharedPack.Remove(data);
        return shot;
    }

    [WindowManagerFact]
    public void Resized_through_tall_square_and_wide_the_window_is_laid_out_whole_as_one_opened_at_each_size()
    {
        Assert.True(WindowCapture.Available, "xwd (x11-apps) is needed to read what the screen shows: .ci/run installs it");
        using var windowManager = WindowManager.Start();
        var data = SharedPack.NewDataFolder();
        using var app = AppProcess.Launch("--data", data, "--content", SharedPack.Path, "--script", ListScript(data), "--size", "540x960", "--seconds", "240");
        WaitForList(app, data);
        var window = WindowOf(app);
        Assert.NotNull(WindowManager.Run("xdotool", "windowmove", "--sync", window, "0", "0"));
        Assert.NotNull(WindowManager.Run("xdotool", "mousemove", "1279", "1023"));

        var failures = new List<string>();
        foreach (var size in Sizes)
        {
            var w = size.Width.ToString(CultureInfo.InvariantCulture);
            var h = size.Height.ToString(CultureInfo.InvariantCulture);
            Assert.NotNull(WindowManager.Run("xdotool", "windowsize", "--sync", window, w, h));
            Thread.Sleep(2500);
            var resized = WindowCapture.Take(window);
            var opened = Opened(size);
            var name = w + "x" + h;
            if (resized.Width != size.Width || resized.Height != size.Height)
            {
                failures.Add(name + ": the window is " + resized.Width + "x" + resized.Height + " after the resize");
                continue;
            }

            // Black is only ever bars round a canvas of the wrong shape, or a window not painted.
            var black = resized.BlackShare();
            var different = resized.DifferentShare(opened);
            if (black > 0.01 || different > 0.15)
            {
                failures.Add(name + ": " + black.ToString("P1", CultureInfo.InvariantCulture) + " of the resized window is black, and "
                    + different.ToString("P1", CultureInfo.InvariantCulture) + " of it differs from a window opened at that size");
            }
        }

        app.Signal("TERM");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "the app did not end on SIGTERM\n" + app);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        SharedPack.Remove(data);
    }
}
